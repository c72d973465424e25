namespace Engine;

/// <summary>Marks a canvas (or an element with a canvas of its own) whose graphics take pointer hits on their own.</summary>
public sealed class GraphicRaycaster : Behaviour
{
}
