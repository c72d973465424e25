using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// Click handler of the 2D tag buttons of a courseware model: a finger-0 release over a collider tagged
/// "Click2DButton" sends the tag index in the object's name (after its first eight characters) to the
/// marker-tracked courseware controller. It reads the engine's touches each frame while enabled; the
/// finger-gesture library can call <see cref="OnFingerUp"/> instead.
/// </summary>
public class ButtonClickControl : Behaviour
{
    public const string ButtonTag = "Click2DButton";

    /// <summary>Characters of a tag button's name before its index.</summary>
    public const int NamePrefixLength = 8;

    /// <summary>The camera through which the 2D buttons are seen.</summary>
    public Camera? uiCamera;

    /// <summary>Where a tag index goes: the marker-tracked courseware controller.</summary>
    public static Action<int> SendTagClick = ToCourseWare;

    protected override void OnFrame()
    {
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Phase == TouchPhase.Ended) OnFingerUp(i, touches[i].Position);
    }

    /// <summary>A finger released at a screen point; only finger 0 counts.</summary>
    public void OnFingerUp(int fingerIndex, Vec2 screenPosition)
    {
        if (fingerIndex != 0) return;
        var cam = uiCamera ? uiCamera : Camera.Main;
        if (!cam) return;
        if (!Physics.RayCast(cam!.ScreenPointToRay(new Vec3(screenPosition.x, screenPosition.y, 0f)), out var hit)) return;
        var obj = hit.Collider.SceneObject;
        if (!obj.CompareTag(ButtonTag)) return;
        if (TagIndex(obj.Name) is { } index) SendTagClick(index);
    }

    /// <summary>The integer after the first eight characters of a tag button's name; null when there is none.</summary>
    public static int? TagIndex(string? name)
    {
        if (name is null || name.Length <= NamePrefixLength) return null;
        return ContentNumbers.TryParseInt(name[NamePrefixLength..], out int n) ? n : null;
    }

    /// <summary>
    /// Index 0: the pressed look on <paramref name="model"/> and its audio restarted; index 1: the normal look
    /// on every "Click2DButton" object; other values nothing.
    /// </summary>
    public void ChangeButtonTex(SceneObject? model, int index)
    {
        if (index == 0)
        {
            if (!model) return;
            model!.Get<SetUITextures>()?.SetPressTexture();
            var audio = model.Get<AudioSource>();
            if (audio is not null)
            {
                audio.Stop();
                audio.Play();
            }
        }
        else if (index == 1)
        {
            foreach (var o in SceneObject.FindAllWithTag(ButtonTag))
                o.Get<SetUITextures>()?.SetClickTexture();
        }
    }

    private static void ToCourseWare(int index)
    {
        if (GameGlobal.m_courseWareControl) GameGlobal.m_courseWareControl!.ModelTagClickEvent(index);
    }

    [StaticReset]
    private static void ResetStatics() => SendTagClick = ToCourseWare;
}
