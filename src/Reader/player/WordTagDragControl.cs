using Engine;
using NetModel.Player;

/// <summary>
/// The label drag game of a custom lesson, on the word-tag player's object. Only the registration of the labels
/// is here so far; the game itself comes with the custom template.
/// </summary>
public class WordTagDragControl : Behaviour
{
    private readonly List<(string Text, WordTag_New Label)> _labels = new();

    public IReadOnlyList<(string Text, WordTag_New Label)> Labels => _labels;

    /// <summary>Registers a label and its word.</summary>
    public void Init(string text, WordTag_New label) => _labels.Add((text ?? "", label));
}
