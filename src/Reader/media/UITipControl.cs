using System.Collections;
using Engine;
using Engine.Mathematics;
using Platform.Gestures;

namespace Reader;

/// <summary>
/// The gesture tips of the first model shown: 0 pinch to scale, 1 tap, 2 drag to rotate, 3 turn the device, 4 tilt
/// the phone, 5 general. A tip is shown by its renderer. Each goes when the user does what it asks; the pinch,
/// tap, drag and general tips also after 5 s. A held-flat phone shows the tilt tip until it is held upright; then,
/// or after a tap on a model collider, the turn tip (with a usable gyroscope) waits for the camera to turn.
/// </summary>
public class UITipControl : Behaviour
{
    public const int PinchTip = 0, TapTip = 1, DragTip = 2, TurnTip = 3, TiltTip = 4, GeneralTip = 5;
    public const int TipCount = 6;
    public const float ShowSeconds = 5f;
    /// <summary>Degrees the camera must turn, more than this, to count as the turn.</summary>
    public const float TurnDegrees = 6f;
    /// <summary>A finger held this long or longer is no tap.</summary>
    public const double TapSeconds = 0.4;

    public const string TiltWatchName = nameof(TiltWatch);
    public const string TurnWatchName = nameof(TurnWatch);
    public const string HideLaterName = nameof(HideTipsLater);

    private static readonly string[] TipNames = ["PinchTip", "TapTip", "DragTip", "TurnTip", "TiltTip", "GeneralTip"];

    /// <summary>The six tip objects, by the numbers above; set in the scene.</summary>
    public SceneObject?[] uiTips = new SceneObject?[TipCount];
    public string bookGUID = "";
    /// <summary>Main-camera yaw in degrees when the turn watch began.</summary>
    public float cameraRotY;
    public GyroGameUpdate? m_gyrogameupdate;

    private bool _pinch, _drag, _fingerUp;

    public bool rotateTipShown => IsTipShown(DragTip);
    public bool scaleTipShown => IsTipShown(PinchTip);
    public bool generalTipShown => IsTipShown(GeneralTip);
    /// <summary>True when any of the six tips shows.</summary>
    public bool AnyTipShown => Enumerable.Range(0, TipCount).Any(IsTipShown);

    protected override void OnCreated()
    {
        var cam = Camera.Main;
        m_gyrogameupdate = cam ? cam!.Get<GyroGameUpdate>() : null;
    }

    protected override void OnDestroyed() => Unsubscribe(true, true, true);

    /// <summary>The tips of a model shown for the first time (the caller keeps it to once).</summary>
    public void ShowUITip2(string bookGUIDTemp, bool isShowRotateUI, bool isShowScaleUI)
    {
        bookGUID = bookGUIDTemp ?? "";
        if (!FourDExperienceModelControl.IsUpright(Input.Acceleration.z))
        {
            SetTip(TiltTip, true);
            RestartStep(TiltWatchName);
        }
        if (isShowRotateUI) { SubscribeDrag(); SetTip(DragTip, true); }
        if (isShowScaleUI) { SubscribePinch(); SetTip(PinchTip, true); }
        SetTip(GeneralTip, true);
        RestartStep(HideLaterName);
    }

    /// <summary>The older entry: once per book, the asked tips without a timer or tilt watch.</summary>
    public void ShowUITip(string bookGUIDTemp, bool isContainTouchCollider, bool isShowRotateUI, bool isShowScaleUI)
    {
        bookGUIDTemp ??= "";
        if (bookGUIDTemp == bookGUID) return;
        bookGUID = bookGUIDTemp;
        if (isContainTouchCollider) { SubscribeFingerUp(); SetTip(TapTip, true); }
        if (isShowRotateUI) { SubscribeDrag(); SetTip(DragTip, true); }
        if (isShowScaleUI) { SubscribePinch(); SetTip(PinchTip, true); }
    }

    public void setBookGUID(string id) => bookGUID = id ?? "";

    /// <summary>Hides the pinch, tap, drag and general tips.</summary>
    public void HideUITip()
    {
        SetTip(PinchTip, false);
        SetTip(TapTip, false);
        SetTip(DragTip, false);
        SetTip(GeneralTip, false);
    }

    /// <summary>Stops the tilt and turn watches and hides every tip; gesture subscriptions wait for their gesture.</summary>
    public void HideAllUITip()
    {
        StopStep(TiltWatchName);
        StopStep(TurnWatchName);
        for (int i = 0; i < TipCount; i++) SetTip(i, false);
    }

    public bool IsTipShown(int index)
        => index >= 0 && index < (uiTips?.Length ?? 0) && uiTips![index] is { } o && o && o.Get<Renderer>() is { Enabled: true };

    private void SetTip(int index, bool on)
    {
        if (index < 0 || index >= (uiTips?.Length ?? 0) || uiTips![index] is not { } o || !o) return;
        if (o.Get<Renderer>() is not { } r || r.Enabled == on) return;
        r.Enabled = on;
        Log.Info($"gesture tip {TipNames[index]} {(on ? "shown" : "hidden")}");
    }

    private void RestartStep(string name)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        StopStep(name);
        StartStep(name);
    }

    private IEnumerator HideTipsLater()
    {
        yield return Wait.Seconds(ShowSeconds);
        HideUITip();
    }

    // ---- gestures ------------------------------------------------------------------------------------------

    private void SubscribeDrag()
    {
        if (_drag) return;
        _drag = true;
        FingerGestures.OnDragBegin += OnDragBegin;
    }

    private void SubscribePinch()
    {
        if (_pinch) return;
        _pinch = true;
        FingerGestures.OnPinchBegin += OnPinchBegin;
    }

    private void SubscribeFingerUp()
    {
        if (_fingerUp) return;
        _fingerUp = true;
        FingerGestures.OnFingerUp += OnFingerUp;
    }

    private void Unsubscribe(bool drag, bool pinch, bool fingerUp)
    {
        if (drag && _drag) { _drag = false; FingerGestures.OnDragBegin -= OnDragBegin; }
        if (pinch && _pinch) { _pinch = false; FingerGestures.OnPinchBegin -= OnPinchBegin; }
        if (fingerUp && _fingerUp) { _fingerUp = false; FingerGestures.OnFingerUp -= OnFingerUp; }
    }

    private static void HideModelTip()
    {
        if (ModelUIControl.Instance is { } m && m) m.hideUITip();
    }

    private void OnPinchBegin(PinchEvent e)
    {
        Unsubscribe(false, true, false);
        SetTip(PinchTip, false);
        HideModelTip();
    }

    private void OnDragBegin(DragEvent e)
    {
        Unsubscribe(true, false, false);
        SetTip(DragTip, false);
        HideModelTip();
    }

    private void OnFingerUp(FingerUpEvent e)
    {
        if (e.Finger != 0 || e.TimeHeldDown >= TapSeconds) return;
        var cam = Camera.Main;
        if (!cam) return;
        if (!Physics.RayCast(cam!.ScreenPointToRay(new Vec3(e.Position.x, e.Position.y, 0f)), out var hit)) return;
        if (!hit.Collider.SceneObject.Name.Contains("ollider", StringComparison.Ordinal)) return;
        Unsubscribe(false, false, true);
        if (IsTipShown(TapTip))
        {
            SetTip(TapTip, false);
            if (GyroUsable) SetTip(TurnTip, true);
        }
        BeginTurnWatch();
    }

    // ---- watches --------------------------------------------------------------------------------------------

    private bool GyroUsable
    {
        get
        {
            // the tips may wake before the main camera is built
            if (!m_gyrogameupdate && Camera.Main is { } cam && cam) m_gyrogameupdate = cam.Get<GyroGameUpdate>();
            return m_gyrogameupdate is { gyroBool: true } g && g;
        }
    }

    private static float CameraYaw => Camera.Main is { } c && c ? c.Transform.EulerAngles.y : 0f;

    private void BeginTurnWatch()
    {
        cameraRotY = CameraYaw;
        RestartStep(TurnWatchName);
    }

    /// <summary>Once a frame until the phone is held upright: then the tilt tip goes and the turn watch begins.</summary>
    private IEnumerator TiltWatch()
    {
        if (FourDExperienceModelControl.IsUpright(Input.Acceleration.z))
        {
            SetTip(TiltTip, false);
            if (GyroUsable) SetTip(TurnTip, true);
            BeginTurnWatch();
            yield break;
        }
        yield return null;
        StartStep(TiltWatchName);
    }

    /// <summary>
    /// Once a frame until the camera has turned more than <see cref="TurnDegrees"/> from where the watch began, the
    /// short way round (359° to 1° is a turn of 2°).
    /// </summary>
    private IEnumerator TurnWatch()
    {
        if (MathF.Abs(EMath.DeltaAngle(cameraRotY, CameraYaw)) > TurnDegrees)
        {
            SetTip(TurnTip, false);
            yield break;
        }
        yield return null;
        StartStep(TurnWatchName);
    }

    /// <summary>How far before the camera the tips stand, in scene units: nearer than any model a page carries.</summary>
    public const float TipDistance = 1f;

    /// <summary>A tip's side in scene units at <see cref="TipDistance"/> (about a quarter of a portrait screen's width).</summary>
    public const float TipSize = 0.22f;

    /// <summary>
    /// Where each tip stands before the camera (x right, y up, at <see cref="TipDistance"/>): the pinch, drag and
    /// general tips that come together in a row in the screen's lower part, the tap, turn and tilt tips in a row above.
    /// </summary>
    public static readonly Vec2[] TipPlaces =
    [
        new(-0.26f, -0.5f), new(-0.26f, -0.24f), new(0f, -0.5f), new(0f, -0.24f), new(0.26f, -0.24f), new(0.26f, -0.5f),
    ];

    /// <summary>
    /// The six tip quads, hidden, under one object "UITips" hung before <paramref name="parent"/> (the main camera),
    /// each showing its picture through a see-through material.
    /// </summary>
    public static SceneObject?[] BuildTips(Transform? parent = null)
    {
        var holder = new SceneObject("UITips");
        if (parent is not null) holder.Transform.SetParent(parent, keepWorldPose: false);
        holder.Transform.LocalPosition = new Vec3(0f, 0f, TipDistance);
        var tips = new SceneObject?[TipCount];
        for (int i = 0; i < TipCount; i++)
        {
            var tip = new SceneObject(TipNames[i]);
            tip.Transform.SetParent(holder.Transform, keepWorldPose: false);
            tip.Transform.LocalPosition = new Vec3(TipPlaces[i].x, TipPlaces[i].y, 0f);
            tip.Transform.LocalScale = new Vec3(TipSize, TipSize, 1f);
            tip.Add<MeshFilter>().SharedMesh = Mesh.Quad();
            var r = tip.Add<MeshRenderer>();
            r.SharedMaterial = new Material(Shader.Find("Unlit/Transparent")!) { Name = TipNames[i], MainTexture = UITipPictures.Draw(i, TipNames[i]) };
            r.Enabled = false;
            tips[i] = tip;
        }
        return tips;
    }
}
