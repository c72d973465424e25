using Engine;
using Engine.Mathematics;
using Platform.Gestures;

namespace Reader;

/// <summary>
/// The kit's root "SDKUI": fits the kit to the screen. Whenever the screen size differs from the last one seen
/// (the design size at first), "UIROOT" is scaled by screen / design and the camera "SDKUICamera" sees the whole
/// screen, orthographic size H/2 at (W/2, −H/2, 0).
/// </summary>
public class QuimoScreenAutoMatch : Behaviour
{
    /// <summary>The design size dw × dh in pixels.</summary>
    public Vec2 m_defaultScreenWidthHeight = new(1080f, 1920f);
    public float m_lastScreenWidth;
    public float m_lastScreenHeight;

    /// <summary>Declared for listeners; the matcher never raises it.</summary>
#pragma warning disable CS0414, CS0067 // declared for listeners, never raised
    public static event Action<float>? WhenScreenChanged;
#pragma warning restore CS0414, CS0067

    [StaticReset]
    internal static void ResetStatics() => WhenScreenChanged = null;

    protected override void OnCreated()
    {
        m_lastScreenWidth = m_defaultScreenWidthHeight.x;
        m_lastScreenHeight = m_defaultScreenWidthHeight.y;
    }

    protected override void OnFrame() => CaculatorScreenScale(false);

    /// <summary>Rescales the kit; unless <paramref name="AwaysPass"/>, only when the screen size changed.</summary>
    public void CaculatorScreenScale(bool AwaysPass)
    {
        float w = Screen.Width, h = Screen.Height;
        if (!AwaysPass && w == m_lastScreenWidth && h == m_lastScreenHeight) return;
        var design = m_defaultScreenWidthHeight;
        if (Transform.Find(Quimo_Base.UiRootName) is { } root && design.x != 0f && design.y != 0f)
            root.LocalScale = new Vec3(w / design.x, h / design.y, 1f);
        if (Transform.Find(Quimo_Base.CameraName) is { } camT)
        {
            if (camT.SceneObject.Get<Camera>() is { } c) c.OrthographicSize = h / 2f;
            camT.LocalPosition = new Vec3(w / 2f, -h / 2f, 0f);
        }
        m_lastScreenWidth = w;
        m_lastScreenHeight = h;
    }

    /// <summary>
    /// The kit's scene tree for a design size: "SDKUI" with this matcher, "UIROOT" turned half a turn about x (so
    /// its y runs down the screen from the top edge and its quads, at negative local z, lie in front of the camera),
    /// and "SDKUICamera", orthographic, looking down +z from the centre of the design screen, carrying the touch source.
    /// </summary>
    public static QuimoScreenAutoMatch BuildKit(float designWidth, float designHeight)
    {
        var kit = new SceneObject(Quimo_Base.RootName);
        var match = kit.Add<QuimoScreenAutoMatch>();
        match.m_defaultScreenWidthHeight = new Vec2(designWidth, designHeight);
        match.m_lastScreenWidth = designWidth;
        match.m_lastScreenHeight = designHeight;
        var root = new SceneObject(Quimo_Base.UiRootName);
        root.Transform.SetParent(kit.Transform, keepWorldPose: false);
        root.Transform.LocalEulerAngles = new Vec3(180f, 0f, 0f);
        var camObj = new SceneObject(Quimo_Base.CameraName);
        camObj.Transform.SetParent(kit.Transform, keepWorldPose: false);
        camObj.Transform.LocalPosition = new Vec3(designWidth / 2f, -designHeight / 2f, 0f);
        var cam = camObj.Add<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = designHeight / 2f;
        cam.ClearFlags = CameraClear.Depth;
        cam.Depth = 10f;
        camObj.Add<TouchManage>();
        return match;
    }
}

/// <summary>
/// A grid window of item buttons built at wake-up from one cell template: a background "BG" on the clip shader
/// spanning the grid, and cells "0", "1", … row by row, <see cref="_itemSizeSpace"/> apart.
/// </summary>
public class QuimoWindow : Behaviour
{
    public const string ClipShaderName = "VZ/UI/UI_clip";

    public int _widthItemCount;
    public int _heightItemCount;
    public float _itemSizeSpace;
    public SceneObject? _subButton;
    public List<Transform> _Items = new();
    public Transform? _BG;

    /// <summary>The largest grid built; more cells than this are a content fault.</summary>
    public const int MaxCells = 4096;

    protected override void OnCreated()
    {
        if (!_subButton) return;
        int w = Math.Max(0, _widthItemCount), h = Math.Max(0, _heightItemCount);
        if ((long)w * h > MaxCells)
        {
            Log.Error($"QuimoWindow: a grid of {w} × {h} cells is more than {MaxCells}; no window built");
            return;
        }
        var t = Transform;
        var bg = Instantiate(_subButton!);
        bg.Name = "BG";
        if (bg.Get<Renderer>()?.Material is { } bgMat)
        {
            bgMat.Shader = ShaderLibrary.Contains(ClipShaderName) ? Shader.Find(ClipShaderName) : ShaderLibrary.Register(ClipShaderName);
            bgMat.SetFloat("_v", h);
            bgMat.SetFloat("_u", w);
        }
        bg.Transform.SetParent(t, keepWorldPose: false);
        bg.Transform.Rotation = t.Rotation;
        bg.Transform.LocalPosition = Vec3.zero;
        bg.Transform.LocalScale = new Vec3(w, 1f, h);
        _BG = bg.Transform;

        int counter = 0;
        var origin = t.Position;
        for (int i = 0; i < h; i++)
        {
            for (int j = 0; j < w; j++)
            {
                var cell = Instantiate(_subButton!);
                cell.Add<QuimoButton>();
                cell.Name = (counter++).ToString(System.Globalization.CultureInfo.InvariantCulture);
                _Items.Add(cell.Transform);
                cell.Transform.Rotation = t.Rotation;
                cell.Transform.Position = new Vec3(origin.x - _itemSizeSpace * j, 0.1f, origin.z + _itemSizeSpace * i);
                cell.Transform.LocalScale = Vec3.one;
                cell.Transform.SetParent(t, keepWorldPose: true);
            }
        }
    }

    /// <summary>Puts the item's icon on cell <paramref name="index"/>; false for an index outside the cells.</summary>
    public bool ChangeItem(Quimo_item obj, int index)
    {
        if (index < 0 || index >= _Items.Count) return false;
        var cell = _Items[index];
        if (cell && cell.SceneObject.Get<Renderer>()?.Material is { } m) m.MainTexture = obj?._icon;
        return true;
    }
}

/// <summary>
/// Lets finger 0 drag an object tagged "AddButton" seen by <see cref="camera2d"/>; the object's local position follows
/// the finger, from the screen centre, kept on the screen. It switches itself off when it starts; something of the
/// scene switches it on.
/// </summary>
public class MoveButtonControl : Behaviour
{
    public const string AddButtonTag = "AddButton";

    public Camera? camera2d;
    public SceneObject? selection;
    public bool isDrag;

    protected override void OnStarted() => Enabled = false;

    protected override void OnEnabled()
    {
        FingerGestures.OnDragBegin += OnDragBegin;
        FingerGestures.OnDragMove += OnDragMove;
        FingerGestures.OnDragEnd += OnDragEnd;
        FingerGestures.OnLongPress += OnLongPress;
    }

    protected override void OnDisabled()
    {
        FingerGestures.OnDragBegin -= OnDragBegin;
        FingerGestures.OnDragMove -= OnDragMove;
        FingerGestures.OnDragEnd -= OnDragEnd;
        FingerGestures.OnLongPress -= OnLongPress;
    }

    private void OnDragBegin(DragEvent e)
    {
        if (e.Finger != 0 || camera2d is not { } cam || !cam) return;
        if (!Physics.RayCast(cam.ScreenPointToRay(new Vec3(e.Position.x, e.Position.y, 0f)), out var hit)) return;
        var o = hit.Collider.SceneObject;
        if (o.Tag != AddButtonTag) return;
        selection = o;
        isDrag = true;
    }

    private void OnDragMove(DragEvent e)
    {
        if (!isDrag || !selection) return;
        int hw = Screen.Width / 2, hh = Screen.Height / 2;
        selection!.Transform.LocalPosition = new Vec3(
            Math.Clamp(e.Position.x - hw, -hw, hw),
            Math.Clamp(e.Position.y - hh, -hh, hh),
            0f);
    }

    private void OnDragEnd(DragEvent e) => isDrag = false;

    private void OnLongPress(LongPressEvent e) { }
}
