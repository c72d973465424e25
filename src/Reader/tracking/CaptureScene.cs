using Engine;
using Platform.Widgets;

namespace Reader;

/// <summary>
/// The home-made marker part of the reader's scene: nothing unless the settings ask for it. The capture
/// component with its controls along the bottom of the screen, and keys for the same controls.
/// </summary>
public static class CaptureScene
{
    public const string ObjectName = "MarkerCreater";
    public const string UiRootName = "CaptureUI";
    public const string CaptureButtonName = "CreateNewMarkerButton";
    public const string ModelButtonName = "RandomModelButton";
    public const string ClearButtonName = "DestroyModelButton";
    public const string KitButtonName = "KitModelButton";

    /// <summary>Keys of the controls: capture, random model, remove model, display mode.</summary>
    public const KeyCode CaptureKey = KeyCode.C, ModelKey = KeyCode.M, ClearKey = KeyCode.X, KitKey = KeyCode.K;

    /// <summary>Height of the controls' layout; the buttons sit 160 layout pixels above the bottom edge.</summary>
    public const int LayoutHeight = 1920;
    public const int ButtonSide = 160;

    public static void Build(SceneBuild b)
    {
        if (!b.Settings.CaptureTools) return;
        var obj = b.Object(ObjectName, typeof(MarkerCreater), typeof(MarkerCaptureKeys));
        var creater = obj.Get<MarkerCreater>()!;

        var root = UIRoot.Create(UiRootName, LayoutHeight);
        root.SceneObject.Add<UICamera>();
        b.Adopt(root.SceneObject);
        float y = -LayoutHeight / 2f + ButtonSide;
        Button(b, root, CaptureButtonName, -300f, y, creater.CreateNewMarker);
        Button(b, root, ModelButtonName, -100f, y, creater.ShowRandomModel);
        Button(b, root, ClearButtonName, 100f, y, creater.DestroyRandomModel);
        var kit = Button(b, root, KitButtonName, 300f, y, creater.KitModel);
        var label = new SceneObject("ModeText", kit.Transform).Add<UILabel>();
        label.Text = "模式1";
        creater.mode = label;
    }

    private static SceneObject Button(SceneBuild b, UIRoot root, string name, float x, float y, Action click)
    {
        var o = b.Object(name, root.Transform);
        o.Transform.LocalPosition = new Engine.Mathematics.Vec3(x, y, 0f);
        o.Add<UISprite>().SetDimensions(ButtonSide, ButtonSide);
        o.Add<UIButton>().OnClick.Add(click);
        return o;
    }
}

/// <summary>Keys for the capture controls (<see cref="CaptureScene"/>).</summary>
public class MarkerCaptureKeys : Behaviour
{
    protected override void OnFrame()
    {
        var creater = Get<MarkerCreater>();
        if (creater is null) return;
        if (Input.GetKeyDown(CaptureScene.CaptureKey)) creater.CreateNewMarker();
        if (Input.GetKeyDown(CaptureScene.ModelKey)) creater.ShowRandomModel();
        if (Input.GetKeyDown(CaptureScene.ClearKey)) creater.DestroyRandomModel();
        if (Input.GetKeyDown(CaptureScene.KitKey)) creater.KitModel();
    }
}
