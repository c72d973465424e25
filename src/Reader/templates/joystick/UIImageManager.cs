/*
 * Builds the lesson's control panel and connects it to the character's movement manager. LoadUI
 * waits for the skin files to be read into the template data, then copies the built-in panel,
 * finds its controls, dresses them and shows the set that fits the B mode. ButtonBindingEvent is a
 * separate step: it needs the controls LoadUI found and a live MovementManager.Instance, so it has
 * to run after both exist. The sticks stay tied to the manager present at that moment, while the
 * buttons look it up at each press.
 */
using System.Collections;
using Common;
using Engine;
using Engine.Mathematics;
using Reader;

namespace JoystickTemplet;

/// <summary>
/// The joystick template's control panel on "Joystick_Template": a copy of the built-in "Joystick/UIPlane"
/// dressed with the skins the template data names, showing the controls its B mode needs, and bound to the
/// movement manager once the lesson has loaded.
/// </summary>
public class UIImageManager : Behaviour
{
    public const string PanelResource = "Joystick/UIPlane";

    /// <summary>Largest skin file read.</summary>
    public const int MaxImageBytes = 8 * 1024 * 1024;

    public static UIImageManager? Instance;

    [NotCopied] public SceneObject? mButton_A, mButton_B, mButton_Reset, mButton_Back;
    [NotCopied] public SceneObject? mJoystick_Left, mJoystick_Right;

    [StaticReset]
    private static void ResetStatics() => Instance = null;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        // Leaves the static alone when a newer panel manager has already taken it over.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void Init() => Instance = this;

    private static JoyStickData? Data => GameManager._Instance is { } gm && gm ? gm.m_JoyStickData : null;

    public IEnumerator LoadUI(string tempPath)
    {
        var data = Data;
        // Waits for the skins first, because the sprites are read from the data record further
        // down. Without data the panel is still copied and its controls found, but it stays
        // undressed and no mode is applied.
        if (data is not null) yield return StartStep(LoadImages(tempPath, data));
        if (BuiltInResources.Load(PanelResource) is not SceneObject template)
        {
            Log.Error($"Joystick template: no built-in \"{PanelResource}\"", Name);
            yield break;
        }
        var panel = Instantiate(template);
        panel.Name = "UIPlane";
        panel.Transform.SetParent(Transform, false);
        yield return null;
        // The panel may have been destroyed during the frame waited above.
        if (!panel) yield break;
        mButton_A = Child(panel, "Button_A");
        mButton_B = Child(panel, "Button_B");
        mButton_Reset = Child(panel, "Button_Reset");
        mButton_Back = Child(panel, "Button_Back");
        mJoystick_Left = Child(panel, "Joystick_Left");
        mJoystick_Right = Child(panel, "Joystick_Right");
        if (data is null) yield break;
        // A skin that was not loaded gives a null sprite, and LoadSprite then leaves the built-in
        // look in place.
        LoadSprite(mButton_A, data.GetImage_A());
        LoadSprite(mButton_B, data.GetImage_B());
        LoadSprite(Child(mJoystick_Left, "BackGround"), data.GetImage_LeftJoyStick());
        LoadSprite(Child(mJoystick_Left, "Thumb"), data.GetImage_LeftThumb());
        LoadSprite(Child(mJoystick_Right, "BackGround"), data.GetImage_RightJoyStick());
        LoadSprite(Child(mJoystick_Right, "Thumb"), data.GetImage_RightThumb());
        switchUIMode(data.b_Type);
    }

    private SceneObject? Child(SceneObject? parent, string name)
    {
        // A null parent gives null without a log entry, since its own failed search has already
        // been reported; a missing child of a present parent is logged.
        var found = parent?.Transform.FindDeep(name)?.SceneObject;
        if (parent is not null && found is null) Log.Error($"Joystick template: the panel has no \"{name}\"", Name);
        return found;
    }

    /// <summary>
    /// Reads the six skins in their fixed order into the record; an empty name is skipped, a name that is not one
    /// file name or a file that does not read or decode ends the load (logged), the later skins unread.
    /// </summary>
    public IEnumerator LoadImages(string tempPath, JoyStickData joyStickData)
    {
        string folder = (tempPath ?? "") + "/Images/";
        (string? Name, Action<Sprite?> Set)[] skins =
        [
            (joyStickData.imageName_LeftJoyStick, joyStickData.SetImage_LeftJoyStick),
            (joyStickData.imageName_LeftThumb, joyStickData.SetImage_LeftThumb),
            (joyStickData.imageName_A, joyStickData.SetImage_A),
            (joyStickData.imageName_B, joyStickData.SetImage_B),
            (joyStickData.imageName_RightJoyStick, joyStickData.SetImage_RightJoyStick),
            (joyStickData.imageName_RightThumb, joyStickData.SetImage_RightThumb),
        ];
        // Sprites are stored one by one, so a failure at the skin for A leaves both left stick
        // skins set and the other four unset.
        foreach (var (name, set) in skins)
        {
            if (string.IsNullOrEmpty(name)) continue;
            // The name is joined to the folder unchanged, so it has to be a single file name.
            if (!ContentPath.IsSafeSegment(name))
            {
                Log.Error($"Joystick template: the skin name \"{name}\" is not one file name", Name);
                yield break;
            }
            var reader = new CustomWWW(folder + name, MaxImageBytes);
            try
            {
                // A reader without a request has nothing to wait for; its error is checked next in
                // either case.
                if (reader.www is { } request) yield return request;
                if (!string.IsNullOrEmpty(reader.error))
                {
                    Log.Error(reader.error, Name);
                    yield break;
                }
                // Relies on a reader without an error having a request.
                var bytes = reader.www!.Bytes;
                // The 2 by 2 size is only a start; the sprite below takes its width and height
                // from the texture after decoding.
                var texture = new Texture2D(2, 2) { Name = name };
                // The length is tested first, so data over the limit is not decoded.
                if (bytes.Length > MaxImageBytes || !texture.LoadImage(bytes))
                {
                    Log.Error($"Joystick template: the skin \"{name}\" is no picture of at most {MaxImageBytes} bytes", Name);
                    yield break;
                }
                set(Sprite.Create(texture, new RectF(0f, 0f, texture.Width, texture.Height), Vec2.zero));
            }
            finally { reader.Dispose(); }
        }
    }

    /// <summary>Shows the sprite on the object's image, when both are there.</summary>
    public void LoadSprite(SceneObject? target, Sprite? sprite)
    {
        if (sprite is null || target is null || target.Get<Image>() is not { } image) return;
        image.Sprite = sprite;
    }

    public void switchUIMode(B_Type b_Type)
    {
        // Auto and Hand show button B and hide the right stick, and JoyStick does the reverse. Any
        // other value gives null and leaves the panel as it is.
        bool? buttonB = b_Type switch { B_Type.Auto or B_Type.Hand => true, B_Type.JoyStick => false, _ => null };
        if (buttonB is not { } b) return;
        if (mButton_B) mButton_B!.SetActive(b);
        if (mJoystick_Right) mJoystick_Right!.SetActive(!b);
    }

    /// <summary>Binds the controls to the movement manager there is now (the buttons look it up when pressed).</summary>
    public void ButtonBindingEvent()
    {
        var m = MovementManager.Instance;
        if (!m)
        {
            Log.Error("Joystick template: no movement manager to bind the controls to", Name);
            return;
        }
        // Each call adds another set of listeners, so bind a panel once. A stick that was not
        // found is passed over.
        if (mJoystick_Left?.Get<ZUPJoyStick>() is { } left)
        {
            left.m_OnMove.AddListener(m!.onMoveLeftJoystick);
            left.m_OnEndMove.AddListener(m.onMoveEndLeftJoystick);
            left.m_OnStartMove.AddListener(m.onStartMoveLeftJoystick);
        }
        if (mJoystick_Right?.Get<ZUPJoyStick>() is { } right)
        {
            right.m_OnMove.AddListener(m!.onMoveRightJoystick);
            right.m_OnEndMove.AddListener(m.onMoveEndRightJoystick);
        }
        // The lookup happens inside the lambda, so a press reaches the manager registered at that
        // time, and does nothing when there is none.
        Bind(mButton_A, () => Current()?.OnClickA());
        Bind(mButton_B, () => Current()?.OnClickB());
        Bind(mButton_Reset, () => Current()?.OnClickReset());
        Bind(mButton_Back, () => Current()?.ExitGame());
    }

    private static MovementManager? Current() => MovementManager.Instance is { } m && m ? m : null;

    private static void Bind(SceneObject? button, Action click)
    {
        if (button?.Get<Button>() is { } b) b.OnClick.AddListener(click);
    }
}
