using Engine;
using Engine.Mathematics;
using Platform.Gestures;

namespace Reader;

/// <summary>
/// Click handler of the 2D tag buttons of a courseware model: a release of the gesture library's finger 0
/// over a collider tagged "Click2DButton" sends the tag index in the object's name (after its first eight
/// characters) to the marker-tracked courseware controller. It listens to the gesture library while enabled.
/// The finger is the library's slot, not the place in the engine's touch list: when finger 0 lifts first,
/// the finger still down stays finger 1 and its release is ignored.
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

    protected override void OnStarted() => FingerGestures.EnsureDriver();

    protected override void OnEnabled()
    {
        FingerGestures.OnFingerDown += OnFingerDown;
        FingerGestures.OnFingerUp += OnFingerUp;
    }

    protected override void OnDisabled()
    {
        FingerGestures.OnFingerDown -= OnFingerDown;
        FingerGestures.OnFingerUp -= OnFingerUp;
    }

    // a finger going down has no effect
    private void OnFingerDown(FingerDownEvent e) { }

    private void OnFingerUp(FingerUpEvent e) => OnFingerUp(e.Finger, e.Position);

    /// <summary>A finger of the gesture library released at a screen point; only finger 0 counts.</summary>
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
