using Engine;
using Engine.Mathematics;
using Platform.Tweens;

namespace Reader;

/// <summary>
/// The scan animation shown while the camera looks for a page: a scan image that sweeps from its lower anchor to
/// the centre in 3 s, jumps to its upper anchor, sweeps down to the centre, jumps to the lower anchor, and so on; while
/// it runs the host shows its jump-to-offline button. <see cref="getLinePosY"/> follows the sweeping image in the
/// frame of the scan dots ("ScanDots": screen pixels from the screen centre), where the dot helpers place their dots.
/// </summary>
public class LineMove : Behaviour
{
    public const float SweepSeconds = 3f;
    public const string ScanDotsName = "ScanDots";
    /// <summary>A dot is placed only this close to the scan line, in pixels (strictly).</summary>
    public const float DotBand = 20f;
    public const int AndroidDots = 10;
    /// <summary>Size of the camera picture the dot coordinates come in.</summary>
    public const int DotPictureWidth = 480, DotPictureHeight = 360;

    /// <summary>The two scan images (index 1 sweeps).</summary>
    public Transform?[] rect_image = new Transform?[2];
    public UiRect?[] rect_center = new UiRect?[2];
    public UiRect?[] rect_up = new UiRect?[2];
    public UiRect?[] rect_down = new UiRect?[2];
    public SceneObject?[] obj_scan = new SceneObject?[2];
    public Texture? englishTexture;
    public SceneObject? scanDotPrefab;
    public SceneObject? scanDotPrefabAndroid;
    /// <summary>The sweeping image's height in the scan dots' frame; kept each frame while the sweep runs.</summary>
    public float linePosY;

    private int _sweeping = -1;

    public float getLinePosY => linePosY;

    protected override void OnCreated()
    {
        LanguageController.Instant().m_LanguageType = LanguageController.LANGUAGE_TYPE.ENGLISH;
        if (englishTexture is not null && Get<Renderer>()?.Material is { } m) m.MainTexture = englishTexture;
    }

    protected override void OnEnabled()
    {
        ResetScan();
        GameInteraction.MsgSetJumpToOffineBtnVisible(true);
        SetScanObject(0, false);
        SetScanObject(1, true);
        ScanUp(1);
    }

    protected override void OnDisabled()
    {
        ResetScan();
        GameInteraction.MsgSetJumpToOffineBtnVisible(false);
    }

    protected override void OnAfterFrame()
    {
        if (_sweeping >= 0) FollowLine();
    }

    /// <summary>Sweeps image <paramref name="index"/> up to the centre; then it jumps to the upper anchor and sweeps down.</summary>
    public void ScanUp(int index)
    {
        if (Image(index) is not { } image) return;
        _sweeping = index;
        image.LocalRotation = Quat.identity;
        MoveToCentre(image, index, () =>
        {
            if (Anchor(rect_up, index) is { } up) image.LocalPosition = At(image, up);
            ScanDown(index);
        });
    }

    /// <summary>Sweeps image <paramref name="index"/>, turned half a turn, down to the centre; then it jumps to the lower anchor and sweeps up.</summary>
    public void ScanDown(int index)
    {
        if (Image(index) is not { } image) return;
        _sweeping = index;
        image.LocalRotation = Quat.Euler(0f, 0f, 180f);
        MoveToCentre(image, index, () =>
        {
            if (Anchor(rect_down, index) is { } down) image.LocalPosition = At(image, down);
            ScanUp(index);
        });
    }

    private void MoveToCentre(Transform image, int index, Action done)
    {
        if (Anchor(rect_center, index) is not { } centre) return;
        image.LocalMoveTo(At(image, centre), SweepSeconds)?.OnComplete(() =>
        {
            if (IsActiveAndEnabled && image) done();
        });
        FollowLine();
    }

    /// <summary>Both images hidden, unturned, at their lower anchors, their tweens killed.</summary>
    public void ResetScan()
    {
        _sweeping = -1;
        for (int i = 0; i < 2; i++)
        {
            SetScanObject(i, false);
            if (Image(i) is not { } image) continue;
            Shortcuts.Kill(image);
            image.LocalRotation = Quat.identity;
            if (Anchor(rect_down, i) is { } down) image.LocalPosition = At(image, down);
        }
        FollowLine(1);
    }

    private Transform? Image(int i) => rect_image is { } a && i >= 0 && i < a.Length && a[i] is { } t && t ? t : null;

    private static UiRect? Anchor(UiRect?[]? anchors, int i) => anchors is { } a && i >= 0 && i < a.Length && a[i] is { } r && r ? r : null;

    private static Vec3 At(Transform image, UiRect anchor)
    {
        var p = anchor.AnchoredPosition;
        return new Vec3(p.x, p.y, image.LocalPosition.z);
    }

    private void SetScanObject(int i, bool on)
    {
        if (obj_scan is { } a && i >= 0 && i < a.Length && a[i] is { } o && o) o.SetActive(on);
    }

    /// <summary>The line's height: the image's position in the scan dots' frame, or its local height without them.</summary>
    private void FollowLine(int index = -1)
    {
        if (Image(index < 0 ? _sweeping : index) is not { } image) return;
        linePosY = SceneObject.Find(ScanDotsName) is { } dots
            ? dots.Transform.InverseTransformPoint(image.Position).y
            : image.LocalPosition.y;
    }

    // ---- under a 360° view ------------------------------------------------------------------------------------

    // the 360° views open over the scan screen, and whether the scan pictures were shown when the first opened
    private readonly HashSet<object> _views = [];
    private bool? _picturesWere;

    /// <summary>
    /// A 360° view (the panorama viewer, the 360° photo player) opens over the scan screen: the scan line is the
    /// page-scanning cue, noise over a panorama, so its pictures hide while any such view is open. The sweep itself
    /// runs on beneath, and the host's offline button is left as it is. Opening the same view again changes nothing.
    /// </summary>
    public void HideUnder(object view)
    {
        if (!_views.Add(view) || _views.Count > 1 || Pictures() is not { } pictures) return;
        _picturesWere = pictures.ActiveSelf;
        pictures.SetActive(false);
    }

    /// <summary>A 360° view is left: the last one open gives the scan pictures back as the first found them.</summary>
    public void ShowAfter(object view)
    {
        if (!_views.Remove(view) || _views.Count > 0) return;
        if (_picturesWere is { } were && Pictures() is { } pictures) pictures.SetActive(were);
        _picturesWere = null;
    }

    /// <summary>Whether a 360° view hides the scan pictures now.</summary>
    public bool HiddenUnderAView => _views.Count > 0;

    private SceneObject? Pictures() => Transform.Find(CanvasName)?.SceneObject;

    // ---- the scene's scan pictures --------------------------------------------------------------------------

    /// <summary>Name of the scan line's canvas under the scan frame.</summary>
    public const string CanvasName = "ScanLineCanvas";
    /// <summary>The canvas's height in its own units, whatever the screen (its width follows the screen's shape).</summary>
    public const float CanvasHeight = 1920f;
    /// <summary>Where the sweeps start and end: this far above and below the screen's centre, in canvas units.</summary>
    public const float SweepReach = 800f;

    private static readonly ColorF LineColour = new(0.35f, 0.95f, 1f, 1f);
    private static readonly ColorF GlowColour = new(0.35f, 0.95f, 1f, 0.35f);

    /// <summary>
    /// The scan pictures of a scene built without art, on <paramref name="line"/>'s object: an overlay canvas
    /// ("ScanLineCanvas", lowest of the canvases, taking no fingers) holding, for each of the two images, a hidden
    /// holder "Scan{i}" over the whole screen with its bar "ScanImage{i}" (a bright line in a soft glow across the
    /// screen) and the three anchors "ScanUp{i}", "ScanCenter{i}" and "ScanDown{i}" the sweeps run between.
    /// </summary>
    public static void BuildPictures(LineMove line)
    {
        var canvasObject = new SceneObject(CanvasName, line.Transform);
        var canvas = canvasObject.Add<Canvas>();
        canvas.SortingOrder = -1;
        var scaler = canvasObject.Add<CanvasScaler>();
        scaler.ReferenceResolution = new Vec2(1080f, CanvasHeight);
        scaler.Match = 1f;
        for (int i = 0; i < 2; i++)
        {
            var holder = Rect($"Scan{i}", canvasObject.Transform, Vec2.zero);
            holder.AnchorMin = Vec2.zero;
            holder.AnchorMax = Vec2.one;
            holder.SizeDelta = Vec2.zero;
            var bar = Rect($"ScanImage{i}", holder.Transform, new Vec2(1000f, 480f));
            BuiltInSprites.Dress(bar.SceneObject.Add<Image>(), BuiltInLook.Bar, GlowColour).RaycastTarget = false;
            var core = Rect("Line", bar.Transform, new Vec2(1000f, 110f));
            BuiltInSprites.Dress(core.SceneObject.Add<Image>(), BuiltInLook.Bar, LineColour).RaycastTarget = false;
            line.rect_up[i] = Rect($"ScanUp{i}", holder.Transform, Vec2.zero);
            line.rect_up[i]!.AnchoredPosition = new Vec2(0f, SweepReach);
            line.rect_center[i] = Rect($"ScanCenter{i}", holder.Transform, Vec2.zero);
            line.rect_down[i] = Rect($"ScanDown{i}", holder.Transform, Vec2.zero);
            line.rect_down[i]!.AnchoredPosition = new Vec2(0f, -SweepReach);
            bar.AnchoredPosition = line.rect_down[i]!.AnchoredPosition;
            line.rect_image[i] = bar.Transform;
            line.obj_scan[i] = holder.SceneObject;
            holder.SceneObject.SetActive(false);
        }
    }

    private static UiRect Rect(string name, Transform parent, Vec2 size)
    {
        var r = new SceneObject(name, parent).Add<UiRect>();
        r.SizeDelta = size;
        return r;
    }

    // ---- scan dots ---------------------------------------------------------------------------------------

    /// <summary>
    /// A dot at a point of the 480 × 360 camera picture, when its screen height lies within 20 px of the scan line;
    /// under "ScanDots" it is placed, without them it stays where it was made.
    /// </summary>
    public void InstantiateScanDot(double x, double y)
    {
        if (!scanDotPrefab) return;
        int w = Screen.Width, h = Screen.Height;
        double screenY = h / 2 - y / DotPictureHeight * h;
        if (!(Math.Abs(screenY - linePosY) < DotBand)) return;
        var dot = Instantiate(scanDotPrefab!);
        if (SceneObject.Find(ScanDotsName) is not { } dots) return;
        int b = h * DotPictureWidth / DotPictureHeight;
        Place(dot, dots, new Vec3((float)(x / DotPictureWidth * b - (b - w) * 0.5 - w / 2), (float)screenY, 0f));
    }

    /// <summary>Ten dots along the scan line at random places across the middle 80 % of the screen.</summary>
    public void InstantiateScanDotAndroid()
    {
        if (!scanDotPrefabAndroid || SceneObject.Find(ScanDotsName) is not { } dots) return;
        int half = Screen.Width / 2;
        for (int i = 0; i < AndroidDots; i++)
        {
            float x = Rng.SharedRange(-0.8f * half, 0.8f * half);
            float y = linePosY + Rng.SharedRange(-20, 20);
            Place(Instantiate(scanDotPrefabAndroid!), dots, new Vec3(x, y, 0f));
        }
    }

    private static void Place(SceneObject dot, SceneObject dots, Vec3 at)
    {
        dot.Transform.SetParent(dots.Transform, keepWorldPose: false);
        dot.Transform.LocalPosition = at;
        dot.Transform.LocalScale = new Vec3(35f, 35f, 1f);
        dot.Transform.LocalEulerAngles = new Vec3(0f, 180f, 0f);
    }

    public void DestroyScanDot() => ModelControl.modelDestroyThisChilds(SceneObject.Find(ScanDotsName));

    /// <summary>A point of the camera picture (Wc × Hc) in screen pixels from the screen centre.</summary>
    public Vec2 CameraPosToScreenPos(float x0, float y0)
    {
        int w = Screen.Width, h = Screen.Height;
        float wc = VideoCam.Width, hc = VideoCam.Height;
        float b = (float)w / h * wc;
        return new Vec2(((x0 - (hc - b) / 2f) / b) * w - w / 2, h / 2 - y0 / wc * h);
    }
}

/// <summary>A screen element that, while enabled, steps down 6 units a physics step from <see cref="FrontLine"/> and wraps at <see cref="DownLine"/>.</summary>
public class LineMoveingControl : Behaviour
{
    public const float Step = 6f;

    public float FrontLine = 1045f;
    public float DownLine = 152f;
    public bool canMove;

    protected override void OnEnabled()
    {
        SetY(FrontLine);
        canMove = true;
    }

    protected override void OnDisabled()
    {
        SetY(FrontLine);
        canMove = false;
    }

    protected override void OnPhysicsStep()
    {
        if (!canMove || Get<UiRect>() is not { } r) return;
        float y = r.AnchoredPosition.y;
        SetY(y > DownLine ? y - Step : FrontLine);
    }

    private void SetY(float y)
    {
        if (Get<UiRect>() is { } r) r.AnchoredPosition = new Vec2(r.AnchoredPosition.x, y);
    }
}
