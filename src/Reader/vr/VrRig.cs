using Engine;
using Engine.Mathematics;
using Platform.Widgets;

namespace Reader;

/// <summary>
/// The VR camera rig the VR scenes share: on "Main Camera" (which keeps its gyroscope camera and its camera
/// background "VideoPlane") the glasses switch and the gaze selector; its children "SonCamera" (the phone view)
/// and "VR" with the eye cameras "GlassCameraLeft" and "GlassCameraRight" (the left and the right half of the
/// screen), all off until a VR scene chooses its view; and under "UI Root" the VR user interface: "VRUI" (the
/// phone sight and the countdowns), "VRGlassUI" (the two eye sights), the mode buttons, the back button and the
/// eye ruler. The switch tip is made by <see cref="SwitchTip"/> where a scene's glasses button stands.
/// </summary>
public static class VrRig
{
    public const string SonCameraName = "SonCamera";
    public const string EyesName = "VR";
    public const string LeftEyeName = "GlassCameraLeft", RightEyeName = "GlassCameraRight";
    public const string UiRootName = "UI Root";
    public const string VrUiName = "VRUI", VrGlassUiName = "VRGlassUI";
    public const string TopRightName = "TopRightUI", TopLeftName = "TopLeftUI", SwitchTipName = "SwitchTip", RulerName = "Ruler";

    /// <summary>The sprite names of the VR user interface's atlas.</summary>
    public static readonly string[] SpriteNames =
    [
        "eye_btu", "eye_btu_press", "phone_btu", "phone_btu_press", "4DGlassBack", "4DGlassBackpress",
        "Ring", "Ring_pre", "RingLeft", "RingLeft_pre", "RingRight", "RingRight_pre", "SwitchTip",
        "num_1", "num_2", "num_3", "num_4", "num_5", "CountdownBack", "CountdownBack_En", "MagicTopRightBg", "MagicTopLeftBg",
    ];

    /// <summary>Builds the rig on the scene's main camera (when it has one) and the VR user interface; answers the interface.</summary>
    public static VRUIControl Build(SceneBuild b)
    {
        // the interface's pictures: the sights, the countdowns with their numbers, the switch tip. The top bars' buttons
        // stand shown in every mode (nothing hides them outside the VR scenes), so their cells stay clear: the VR books
        // show their own top bars
        var atlas = Atlas(withTopBars: false);

        var uiRoot = b.Has(UiRootName) ? b[UiRootName] : b.Adopt(UIRoot.Create(UiRootName).SceneObject);
        var vrUi = b.Object(VrUiName, uiRoot.Transform, typeof(VRUIControl), typeof(AudioSource));
        var ui = vrUi.Get<VRUIControl>()!;
        ui.atlas = atlas;
        ui.VRUI = vrUi;
        Sight(atlas, vrUi.Transform, "Sight", "Ring");
        Hidden(atlas, vrUi.Transform, "Countdown", "num_5");
        var glassCountdown = Hidden(atlas, vrUi.Transform, "GlassCountdown", "");
        var num = Sprite(atlas, glassCountdown.Transform, "CountdownNum", "num_5");
        // the number over its plate
        num.Depth = 1;
        var frames = num.SceneObject.Add<UISpriteAnimation>();
        frames.NamePrefix = "num_";
        frames.FramesPerSecond = 1;
        Sprite(atlas, glassCountdown.Transform, "CountdownBack", "CountdownBack");
        Sprite(atlas, glassCountdown.Transform, "CountdownBack_En", "CountdownBack_En").SceneObject.SetActive(false);

        var glassUi = b.Object(VrGlassUiName, uiRoot.Transform);
        ui.VRGlassUI = glassUi;
        Sight(atlas, glassUi.Transform, "SightLeft", "RingLeft");
        Sight(atlas, glassUi.Transform, "SightRight", "RingRight");

        var topRight = b.Object(TopRightName, uiRoot.Transform);
        topRight.Transform.LocalPosition = new Vec3(400f, 860f, 0f);
        var buttons = new SceneObject("MagicTopRightUI", topRight.Transform);
        Sprite(atlas, buttons.Transform, "MoJing", "eye_btu");
        var phoneButton = Sprite(atlas, buttons.Transform, "ShouJi", "phone_btu_press");
        phoneButton.Transform.LocalPosition = new Vec3(120f, 0f, 0f);
        ui.TopRightUI = topRight;
        var topLeft = b.Object(TopLeftName, uiRoot.Transform);
        topLeft.Transform.LocalPosition = new Vec3(-400f, 860f, 0f);
        Sprite(atlas, topLeft.Transform, "Back", "4DGlassBack");
        ui.TopLeftUI = topLeft;
        // the bars behind the buttons fade and reset as a group (their pictures are named after them)
        var rightBar = Sprite(atlas, topRight.Transform, "MagicTopRightBg", "MagicTopRightBg");
        var leftBar = Sprite(atlas, topLeft.Transform, "MagicTopLeftBg", "MagicTopLeftBg");
        ui.AllUIList = [rightBar, leftBar];
        foreach (var sprite in ui.AllUIList)
        {
            var fade = sprite!.SceneObject.Add<TweenAlpha>();
            fade.From = 1f;
            fade.To = 0f;
            fade.Duration = 0.5f;
            fade.Enabled = false;
        }
        // the switch tip stands where the scene's glasses button is: the VR-scene book's top bar gives it
        // (MagicMirrorScene); a scene without that bar has none
        var ruler = b.Object(RulerName, uiRoot.Transform, typeof(UIAnchor));
        var anchor = ruler.Get<UIAnchor>()!;
        // the distance between the two eyes' images: half the screen, so each eye's sight stands at its image's centre
        anchor.RelativeOffset = new Vec2(0.5f, 0f);
        anchor.Enabled = false;
        ui.Ruler = ruler.Transform;

        if (!b.Has(ReaderScene.MainCameraName)) return ui;
        var main = b[ReaderScene.MainCameraName];
        var glasses = main.Add<VRGlassesControl>();
        var gaze = main.Add<MagicGlassRayDetection>();
        gaze.Enabled = false;
        var son = Camera(main.Transform, SonCameraName, new RectF(0f, 0f, 1f, 1f));
        var eyes = new SceneObject(EyesName, main.Transform);
        var left = Camera(eyes.Transform, LeftEyeName, new RectF(0f, 0f, 0.5f, 1f));
        var right = Camera(eyes.Transform, RightEyeName, new RectF(0.5f, 0f, 0.5f, 1f));
        glasses.MainCamera = main.Get<Camera>();
        glasses.SonCamera = son;
        glasses.GlassCameraLeft = left;
        glasses.GlassCameraRight = right;
        glasses.VRUIControl = ui;
        ui.SonCamera = son;
        ui.VRGlassesControl = glasses;
        gaze.VRUIControl = ui;
        gaze.RayCamera = son;
        HostMessages.Allow(ReaderScene.MainCameraName, VRGlassesControl.HostMethods);
        return ui;
    }

    private const int Cell = 64;

    /// <summary>
    /// An atlas "VRAtlas" with pictures, for a scene built without art: every sprite of <see cref="SpriteNames"/> a cell of 64 × 64
    /// pixels in one row, drawn from the engine's built-in pictures (buttons as tiles and discs, back as an arrow,
    /// sights as rings, the bars as pale tiles, the countdown's numbers as digits on discs); without
    /// <paramref name="withTopBars"/> the top bars' cells are clear.
    /// </summary>
    public static UIAtlas Atlas(bool withTopBars = true)
    {
        var tex = new Texture2D(Cell * SpriteNames.Length, Cell, TextureFormat.RGBA32, false) { Name = "VRAtlas" };
        var atlas = new UIAtlas("VRAtlas", tex);
        for (int i = 0; i < SpriteNames.Length; i++)
        {
            var (look, colour) = Look(SpriteNames[i]);
            if (!withTopBars && IsTopBar(SpriteNames[i])) colour = new ColorF(0f, 0f, 0f, 0f);
            var px = ((Texture2D)BuiltInSprites.Get(look).Texture).GetPixels32();
            for (int k = 0; k < px.Length; k++)
            {
                var c = px[k];
                px[k] = new Color32((byte)(c.r * colour.r), (byte)(c.g * colour.g), (byte)(c.b * colour.b), (byte)(c.a * colour.a));
            }
            // the countdown plays its frames in name order, num_1 first: so num_k shows 6 − k, counting 5 down to 1
            if (SpriteNames[i].StartsWith("num_", StringComparison.Ordinal)) Digit(px, CountdownDigit(SpriteNames[i]));
            tex.SetPixels32(i * Cell, 0, Cell, Cell, px);
            atlas.Add(SpriteNames[i], new RectF(i * Cell, 0f, Cell, Cell));
        }
        tex.Apply();
        return atlas;
    }

    // the pictures of the top bars' buttons and bars
    private static bool IsTopBar(string sprite) => sprite.StartsWith("eye_btu", StringComparison.Ordinal)
        || sprite.StartsWith("phone_btu", StringComparison.Ordinal) || sprite.StartsWith("4DGlassBack", StringComparison.Ordinal)
        || sprite.StartsWith("Magic", StringComparison.Ordinal);

    /// <summary>The digit the countdown's picture <paramref name="sprite"/> ("num_1" .. "num_5") shows.</summary>
    public static int CountdownDigit(string sprite) => 6 - (sprite[^1] - '0');

    // the segments of each digit 0..9 (a b c d e f g: top, upper right, lower right, bottom, lower left, upper left, middle)
    private static readonly string[] s_segments = ["abcdef", "bc", "abged", "abgcd", "fgbc", "afgcd", "afgedc", "abc", "abcdefg", "abfgcd"];

    /// <summary>Draws a digit in dark strokes over a cell's picture (rows from the bottom), in its middle half.</summary>
    private static void Digit(Color32[] px, int digit)
    {
        if (digit is < 0 or > 9) return;
        const int left = 22, right = 42, bottom = 14, top = 50, half = 3;
        int middle = (bottom + top) / 2;
        var ink = new Color32(16, 28, 48, 255);
        void Bar(int x0, int y0, int x1, int y1)
        {
            for (int y = Math.Min(y0, y1) - half; y <= Math.Max(y0, y1) + half; y++)
                for (int x = Math.Min(x0, x1) - half; x <= Math.Max(x0, x1) + half; x++)
                    if (x >= 0 && x < Cell && y >= 0 && y < Cell) px[y * Cell + x] = ink;
        }
        foreach (char s in s_segments[digit])
        {
            switch (s)
            {
                case 'a': Bar(left, top, right, top); break;
                case 'b': Bar(right, middle, right, top); break;
                case 'c': Bar(right, bottom, right, middle); break;
                case 'd': Bar(left, bottom, right, bottom); break;
                case 'e': Bar(left, bottom, left, middle); break;
                case 'f': Bar(left, middle, left, top); break;
                case 'g': Bar(left, middle, right, middle); break;
            }
        }
    }

    private static (BuiltInLook Look, ColorF Colour) Look(string sprite)
    {
        bool pressed = sprite.EndsWith("press", StringComparison.Ordinal) || sprite.EndsWith("_pre", StringComparison.Ordinal);
        var button = pressed ? new ColorF(0.98f, 0.75f, 0.25f, 1f) : new ColorF(1f, 1f, 1f, 0.95f);
        if (sprite.StartsWith("eye_btu", StringComparison.Ordinal)) return (BuiltInLook.Disc, button);
        if (sprite.StartsWith("phone_btu", StringComparison.Ordinal)) return (BuiltInLook.Tile, button);
        if (sprite.StartsWith("4DGlassBack", StringComparison.Ordinal)) return (BuiltInLook.Backward, button);
        if (sprite.StartsWith("Ring", StringComparison.Ordinal)) return (BuiltInLook.Frame, button);
        if (sprite.StartsWith("num_", StringComparison.Ordinal)) return (BuiltInLook.Disc, new ColorF(0.3f, 0.8f, 1f, 1f));
        if (sprite.StartsWith("Magic", StringComparison.Ordinal)) return (BuiltInLook.Tile, new ColorF(0.1f, 0.12f, 0.2f, 0.6f));
        // the switch tip's plate: bright, so its dark words stand out over any scene
        if (sprite == "SwitchTip") return (BuiltInLook.Tile, new ColorF(1f, 0.86f, 0.35f, 0.96f));
        return (BuiltInLook.Tile, new ColorF(0.2f, 0.25f, 0.4f, 0.85f));
    }

    private static Camera Camera(Transform parent, string name, RectF viewport)
    {
        var o = new SceneObject(name, parent);
        var camera = o.Add<Camera>();
        camera.ViewportRect = viewport;
        camera.Enabled = false;
        return camera;
    }

    internal static UISprite Sprite(UIAtlas atlas, Transform parent, string name, string sprite)
    {
        var o = new SceneObject(name, parent);
        var s = o.Add<UISprite>();
        s.Atlas = atlas;
        s.SpriteName = sprite;
        s.SetDimensions(96, 96);
        return s;
    }

    /// <summary>The words of the switch tip: it asks the viewer to switch to glasses mode.</summary>
    public const string SwitchTipText = "Switch to VR glasses";

    /// <summary>
    /// A hidden switch tip "SwitchTip" under <paramref name="parent"/>: a bright plate with the words
    /// <see cref="SwitchTipText"/> in dark letters ("Text"), over the widgets beside it.
    /// </summary>
    public static UISprite SwitchTip(UIAtlas atlas, Transform parent)
    {
        var tip = Sprite(atlas, parent, SwitchTipName, "SwitchTip");
        tip.SetDimensions(360, 100);
        tip.Depth = 2;
        var words = new SceneObject("Text", tip.Transform).Add<UILabel>();
        words.Text = SwitchTipText;
        words.FontSize = 32;
        words.Color = new ColorF(0.08f, 0.1f, 0.18f, 1f);
        words.Depth = 3;
        words.SetDimensions(340, 90);
        tip.SceneObject.SetActive(false);
        return tip;
    }

    private static SceneObject Hidden(UIAtlas atlas, Transform parent, string name, string sprite)
    {
        var o = sprite.Length > 0 ? Sprite(atlas, parent, name, sprite).SceneObject : new SceneObject(name, parent);
        o.SetActive(false);
        return o;
    }

    /// <summary>A hidden sight whose first child is its turning ring (a full turn a second while the gaze dwells).</summary>
    private static void Sight(UIAtlas atlas, Transform parent, string name, string ring)
    {
        var sight = new SceneObject(name, parent);
        var r = Sprite(atlas, sight.Transform, ring, ring);
        var turn = r.SceneObject.Add<TweenRotation>();
        turn.From = Vec3.zero;
        turn.To = new Vec3(0f, 0f, -360f);
        turn.Duration = MagicGlassRayDetection.DwellSeconds;
        turn.Enabled = false;
        sight.SetActive(false);
    }
}
