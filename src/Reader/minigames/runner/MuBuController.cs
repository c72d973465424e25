using Engine;
using Platform.Tweens;

namespace Reader;

/// <summary>
/// The stage curtain of a mini-game page: the top valance slides up and the drapes slide out to open (2.5 s,
/// the drapes' mesh animations replayed), and all three slide back to close (1.5 s). Each call first stops the
/// tweens the other call left running on the parts, so the last call wins.
/// </summary>
public sealed class MuBuController : Behaviour
{
    public SceneObject? Shang;
    public SceneObject? Zuo;
    public SceneObject? You;

    public const float OpenSeconds = 2.5f, CloseSeconds = 1.5f;
    public const float OpenTop = 300f, OpenSide = 1600f, ClosedTop = 0f, ClosedSide = 480f;

    public void OpenMubu()
    {
        foreach (var drape in new[] { Zuo, You })
        {
            if (!drape || drape!.Get<MeshAnimationPlayer>() is not { } player)
            {
                Log.Error($"OpenMubu: the drape {(drape == Zuo ? "Zuo" : "You")} is missing or has no mesh animation player", SceneObject.Name);
                return;
            }
            player.Play();
        }
        Slide(OpenTop, OpenSide, OpenSeconds);
    }

    public void CloseMubu() => Slide(ClosedTop, ClosedSide, CloseSeconds);

    /// <summary>Moves the parts in order (top, left, right); a missing part ends the call there, with an error.</summary>
    private void Slide(float top, float side, float seconds)
    {
        foreach (var (part, name, axis, value) in new[] { (Shang, "Shang", 1, top), (Zuo, "Zuo", 0, -side), (You, "You", 0, side) })
        {
            if (!part)
            {
                Log.Error($"Curtain: its part {name} is missing", SceneObject.Name);
                return;
            }
            Shortcuts.Kill(part!.Transform);
            UiPlace.LocalAxisTo(part, axis, value, seconds);
        }
    }
}
