using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// 3-D word tags beside a model: for each <see cref="ModelWordData"/> a text plate at its text target and a curved
/// leader line from its line target to the plate, all under one root object of the player's own. Plates and lines
/// follow their targets and grow with the model through <see cref="TransformAdapter"/>. Each tag takes two frames
/// to appear, its line one frame after its plate.
/// </summary>
public class ModelTagLinePlayer : Behaviour
{
    public const string BackgroundPath = "Word/BG";
    public const string LineParentName = "ModelTagLineParent";
    public const float PlateHeight = 60f;

    public ModelWordData[] m_ModelTagDatas = [];
    public SceneObject? m_WordPrefab;
    public SceneObject? m_LinePrefab;
    public SceneObject? m_LineParent;

    /// <summary>The model whose scale the tags follow; the last player to start wins.</summary>
    public static Transform? m_ModelTrans;
    /// <summary>The model's world scale when the player started.</summary>
    public static Vec3 m_orgModelScale;

    [StaticReset]
    internal static void ResetStatics()
    {
        m_ModelTrans = null;
        m_orgModelScale = Vec3.zero;
    }

    /// <summary>The tags' scale factor: the model's world scale x now over when the player started; 1 without a model.</summary>
    public static float rate
    {
        get
        {
            if (!m_ModelTrans || m_orgModelScale == Vec3.zero || m_orgModelScale.x == 0f) return 1f;
            float r = m_ModelTrans!.LossyScale.x / m_orgModelScale.x;
            return float.IsFinite(r) ? r : 1f;
        }
    }

    protected override void OnCreated() => Init(Transform);

    /// <summary>Starts the tags for a model: every tag's building step at once.</summary>
    public void Init(Transform modelTranform)
    {
        if (!modelTranform) return;
        m_ModelTrans = modelTranform;
        m_orgModelScale = modelTranform.LossyScale;
        m_LineParent = new SceneObject(LineParentName);
        foreach (var data in m_ModelTagDatas ?? [])
            if (data is not null) StartStep(BuildTag(data));
    }

    private IEnumerator BuildTag(ModelWordData data)
    {
        if (!data.m_TextTarget || !data.m_LineTarget || !m_WordPrefab || !m_LinePrefab)
        {
            Log.Error($"ModelTagLinePlayer: the tag \"{data.m_Text}\" lacks a target or a template; not built");
            yield break;
        }
        var textTarget = data.m_TextTarget!;
        var plate = Instantiate(m_WordPrefab!, textTarget.Position, textTarget.Rotation);
        yield return null;
        if (!plate || !m_LineParent || !textTarget) yield break;
        var bg = plate.Transform.Find(BackgroundPath);
        var text = plate.GetInChildren<TextMesh>(includeInactive: true);
        if (bg is null || text is null)
        {
            Log.Error($"ModelTagLinePlayer: the plate template has no \"{BackgroundPath}\" or no text; the tag \"{data.m_Text}\" is not built");
            Destroy(plate);
            yield break;
        }
        var p = plate.Transform;
        p.SetParent(m_LineParent!.Transform, keepWorldPose: true);
        p.LocalScale = Vec3.one;
        p.Position = textTarget.Position;
        p.LocalEulerAngles = textTarget.EulerAngles;
        text.Text = data.m_Text ?? "";
        bg.LocalScale = PlateScale(text.Text);
        plate.Add<TransformAdapter>().Init(textTarget);

        var lineTarget = data.m_LineTarget!;
        if (!lineTarget || !m_LinePrefab) yield break;
        var lineObj = Instantiate(m_LinePrefab!, lineTarget.Position, lineTarget.Rotation);
        yield return null;
        if (!lineObj || !m_LineParent || !lineTarget || !plate) yield break;
        if (lineObj.Get<LineRenderer>() is not { } line)
        {
            Log.Error($"ModelTagLinePlayer: the line template has no line renderer; the tag \"{data.m_Text}\" has no line");
            Destroy(lineObj);
            yield break;
        }
        line.Enabled = false;
        var l = lineObj.Transform;
        l.SetParent(m_LineParent!.Transform, keepWorldPose: true);
        l.LocalScale = Vec3.one;
        l.LocalPosition = lineTarget.Position;
        l.LocalEulerAngles = lineTarget.EulerAngles;
        DrawLine(line, l, p);
        line.Enabled = true;
        lineObj.Add<TransformAdapter>().Init(lineTarget);
    }

    /// <summary>The plate's background size for a text: 25 a unit of its weighted length plus 20, by 60.</summary>
    public static Vec3 PlateScale(string text) => new(25f * WeightedLength(text) + 20f, PlateHeight, 1f);

    /// <summary>Each UTF-16 code unit counts 1, a unit above 0x80 counts 2.</summary>
    public static int WeightedLength(string? text)
    {
        int n = 0;
        foreach (char c in text ?? "") n += c > 0x80 ? 2 : 1;
        return n;
    }

    /// <summary>
    /// Fills the line with five points in the start's local space: level out of the start, level into the end's
    /// position, rising or falling in the middle.
    /// </summary>
    public static void DrawLine(LineRenderer line, Transform start, Transform end)
    {
        if (!line || !start || !end) return;
        var points = Common.ModelTagLine.calculatePos(Vec3.zero, start.InverseTransformPoint(end.Position));
        line.UseWorldSpace = false;
        line.PositionCount = points.Length;
        line.SetPositions(points);
    }
}

/// <summary>Keeps its object on a target: the target's world position and rotation, and its local scale × <see cref="ModelTagLinePlayer.rate"/>.</summary>
public class TransformAdapter : Behaviour
{
    public Transform? m_Target;
    /// <summary>Stored with the component; not read.</summary>
    public Transform? m_ModelTrans;

    public void Init(Transform target)
    {
        m_Target = target;
        Adapt();
    }

    protected override void OnFrame() => Adapt();

    private void Adapt()
    {
        if (!m_Target) return;
        var t = Transform;
        t.Position = m_Target!.Position;
        t.Rotation = m_Target.Rotation;
        t.LocalScale = m_Target.LocalScale * ModelTagLinePlayer.rate;
    }
}

/// <summary>
/// Fits a screen element laid out for 640 × 960 to the screen, once when it starts. A 1136-high screen moves it 88 px
/// away from the centre line; any other scales its position. An element as wide as the reference screen takes the
/// screen's width; any other keeps its proportions at the smaller of the two ratios.
/// </summary>
public class ResetUIPosAndScale2 : Behaviour
{
    public const int TallHeight = 1136;
    public const float TallShift = 88f;

    public float initialScreenWidth = 640f;
    public float initialScreenHeight = 960f;

    protected override void OnStarted()
    {
        var (pos, scale) = Fit(Transform.LocalPosition, Transform.LocalScale, Screen.Width, Screen.Height, initialScreenWidth, initialScreenHeight);
        Transform.LocalPosition = pos;
        Transform.LocalScale = scale;
    }

    public static (Vec3 Position, Vec3 Scale) Fit(Vec3 p, Vec3 s, float w, float h, float refW = 640f, float refH = 960f)
    {
        Vec3 pos;
        if (h == TallHeight) pos = new Vec3(p.x, p.y > 0f ? p.y + TallShift : p.y < 0f ? p.y - TallShift : p.y, p.z);
        else pos = new Vec3(p.x * w / refW, p.y * h / refH, p.z);
        Vec3 scale;
        if (MathF.Abs(s.x - refW) < 2f) scale = new Vec3(s.x * w / refW, s.y * w / refW, 1f);
        else
        {
            float f = MathF.Min(w / refW, h / refH);
            scale = new Vec3(s.x * f, s.y * f, 1f);
        }
        return (pos, scale);
    }
}

/// <summary>Facing the viewer: each frame its front turns against the main camera's forward.</summary>
public class LookAtCamera : Behaviour
{
    protected override void OnFrame() => Facing.Face(Transform, toward: false);
}

/// <summary>
/// Each frame <see cref="lockPlane"/> faces the viewer. A model carrying it asks to be fixed to the camera
/// at <see cref="pos"/>, <see cref="rotation"/> (Euler angles) and <see cref="scale"/> in the encyclopedia mode.
/// </summary>
public class LockModelState : Behaviour
{
    public SceneObject? lockPlane;
    public Engine.Mathematics.Vec3 pos;
    public Engine.Mathematics.Vec3 rotation;
    public Engine.Mathematics.Vec3 scale = Engine.Mathematics.Vec3.one;

    protected override void OnFrame()
    {
        if (lockPlane) Facing.Face(lockPlane!.Transform, toward: false);
    }
}

/// <summary>Each frame every object of <see cref="lockPlanes"/> faces the viewer.</summary>
public class LockPlanelState : Behaviour
{
    public SceneObject?[] lockPlanes = [];

    protected override void OnFrame()
    {
        foreach (var o in lockPlanes ?? [])
            if (o) Facing.Face(o!.Transform, toward: false);
    }
}

/// <summary>Each frame its forward turns the way the main camera looks.</summary>
public class MeshLookAtCamera : Behaviour
{
    protected override void OnFrame() => Facing.Face(Transform, toward: true);
}

internal static class Facing
{
    /// <summary>The object's forward along the main camera's forward (<paramref name="toward"/>) or against it, up kept near world up.</summary>
    public static void Face(Transform t, bool toward)
    {
        if (Camera.Main is not { } cam || !cam) return;
        var f = cam.Transform.Forward;
        t.Rotation = Quat.LookRotation(toward ? f : -f);
    }
}
