using Engine;

namespace Reader;

/// <summary>
/// The trace-painting game as far as the level runner drives it (the drawing itself is not built yet): a
/// switch that makes it ignore painting, true until the runner lets the child paint, and a clear.
/// </summary>
public class NormalPaintingController : Behaviour, IPaintingGamePartner
{
    public bool isdoing = true;

    /// <summary>Clears the painting.</summary>
    public void Clear() => Log.Info("painting cleared", SceneObject.Name);

    [NotByName] public void BlockPainting(bool blocked) => isdoing = blocked;

    [NotByName] public void ClearPainting() => Clear();
}

/// <summary>The trace-painting game's copy that follows screen size changes; driven like <see cref="NormalPaintingController"/>.</summary>
public sealed class NormalPaintingController_v201 : NormalPaintingController;
