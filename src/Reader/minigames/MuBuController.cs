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
        if (!Parts()) return;
        if (Zuo!.Get<MeshAnimationPlayer>() is not { } left || You!.Get<MeshAnimationPlayer>() is not { } right)
        {
            Log.Error("OpenMubu: a drape has no mesh animation player", SceneObject.Name);
            return;
        }
        left.Play();
        right.Play();
        Slide(OpenTop, OpenSide, OpenSeconds);
    }

    public void CloseMubu()
    {
        if (!Parts()) return;
        Slide(ClosedTop, ClosedSide, CloseSeconds);
    }

    private bool Parts()
    {
        if (Shang && Zuo && You) return true;
        Log.Error("Curtain: a part (Shang, Zuo or You) is missing", SceneObject.Name);
        return false;
    }

    private void Slide(float top, float side, float seconds)
    {
        foreach (var part in new[] { Shang!, Zuo!, You! }) Shortcuts.Kill(part.Transform);
        UiPlace.LocalAxisTo(Shang!, 1, top, seconds);
        UiPlace.LocalAxisTo(Zuo!, 0, -side, seconds);
        UiPlace.LocalAxisTo(You!, 0, side, seconds);
    }
}
