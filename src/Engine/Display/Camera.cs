using Engine.Mathematics;

namespace Engine;

public enum CameraClear { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A camera: perspective or orthographic projection (or one set from outside), a viewport rectangle in
/// normalised screen coordinates (origin bottom-left), depth order, culling mask.
/// </summary>
public sealed class Camera : Component
{
    private float _fieldOfView = 60f;
    private Mat4? _customProjection;
    private Mat4? _customView;
    private bool _enabled = true;

    public bool Enabled { get => _enabled; set => _enabled = value; }
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>Vertical field of view in degrees. Setting it drops a projection set from outside.</summary>
    public float FieldOfView
    {
        get => _customProjection is { } p ? 2f * EMath.Atan(1f / p.m11) * EMath.Rad2Deg : _fieldOfView;
        set { _fieldOfView = value; _customProjection = null; }
    }

    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public float Depth { get; set; }
    public int CullingMask { get; set; } = -1;
    public RectF ViewportRect { get; set; } = new(0f, 0f, 1f, 1f);
    public CameraClear ClearFlags { get; set; } = CameraClear.Skybox;
    public ColorF BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>Render target (a render texture) or null for the screen; typed loosely so rendering can extend it.</summary>
    public object? TargetTexture { get; set; }

    public bool HasCustomProjection => _customProjection.HasValue;

    /// <summary>Pixel rectangle of the viewport on the screen (or target).</summary>
    public RectF PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var r = ViewportRect;
            return new RectF(r.x * w, r.y * h, r.width * w, r.height * h);
        }
    }

    internal (int W, int H) TargetSize
    {
        get
        {
            if (TargetTexture is ISizedTarget t) return (t.Width, t.Height);
            var s = SceneObject.Runtime.Screen;
            return (s.Width, s.Height);
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.height <= 0f ? 1f : r.width / r.height;
        }
    }

    public Mat4 ProjectionMatrix
    {
        get
        {
            if (_customProjection is { } p) return p;
            if (Orthographic)
            {
                float h = OrthographicSize, w = h * Aspect;
                return Mat4.Ortho(-w, w, -h, h, NearClip, FarClip);
            }
            return Mat4.Perspective(_fieldOfView, Aspect, NearClip, FarClip);
        }
        set => _customProjection = value;
    }

    public void ResetProjectionMatrix() => _customProjection = null;

    /// <summary>
    /// World to camera space: the camera looks down its -z in view space. Set from outside (a reflection camera) it
    /// stays so until <see cref="ResetWorldToCameraMatrix"/>.
    /// </summary>
    public Mat4 WorldToCameraMatrix
    {
        get
        {
            if (_customView is { } v) return v;
            var t = Transform;
            var m = Mat4.TRS(t.Position, t.Rotation, Vec3.one).inverse;
            return Mat4.Scale(new Vec3(1f, 1f, -1f)) * m;
        }
        set => _customView = value;
    }

    public void ResetWorldToCameraMatrix() => _customView = null;

    /// <summary>
    /// The projection with its near plane replaced by <paramref name="clipPlane"/> (a plane in camera space, a·x + b·y + c·z + d = 0,
    /// its normal pointing away from what is kept), keeping the far corners of the view volume: oblique near-plane clipping.
    /// </summary>
    public Mat4 CalculateObliqueMatrix(Vec4 clipPlane)
    {
        var proj = ProjectionMatrix;
        var corner = proj.inverse * new Vec4(MathF.Sign(clipPlane.x), MathF.Sign(clipPlane.y), 1f, 1f);
        float dot = clipPlane.x * corner.x + clipPlane.y * corner.y + clipPlane.z * corner.z + clipPlane.w * corner.w;
        if (dot == 0f || !float.IsFinite(dot)) return proj;
        var c = clipPlane * (2f / dot);
        var row3 = proj.GetRow(3);
        proj.SetRow(2, c - row3);
        return proj;
    }

    public Mat4 CameraToWorldMatrix => WorldToCameraMatrix.inverse;

    /// <summary>Viewport point (0..1, origin bottom-left) with z = distance along the camera's forward.</summary>
    public Vec3 WorldToViewportPoint(Vec3 world)
    {
        var view = WorldToCameraMatrix.MultiplyPoint3x4(world);
        var clip = ProjectionMatrix * new Vec4(view.x, view.y, view.z, 1f);
        float w = clip.w == 0f ? 1e-20f : clip.w;
        return new Vec3((clip.x / w + 1f) * 0.5f, (clip.y / w + 1f) * 0.5f, -view.z);
    }

    public Vec3 ViewportToWorldPoint(Vec3 viewport)
    {
        var inv = ProjectionMatrix.inverse;
        float x = viewport.x * 2f - 1f, y = viewport.y * 2f - 1f;
        // a point on the far plane along the viewport ray, then scaled to the asked depth
        var far = inv * new Vec4(x, y, 1f, 1f);
        var farV = new Vec3(far.x / far.w, far.y / far.w, far.z / far.w);
        Vec3 viewPoint;
        if (Orthographic && !HasCustomProjection)
        {
            var near = inv * new Vec4(x, y, -1f, 1f);
            viewPoint = new Vec3(near.x / near.w, near.y / near.w, -viewport.z);
        }
        else
        {
            float k = farV.z == 0f ? 0f : -viewport.z / farV.z;
            viewPoint = farV * k;
        }
        return CameraToWorldMatrix.MultiplyPoint3x4(viewPoint);
    }

    public Vec3 WorldToScreenPoint(Vec3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vec3 ScreenToWorldPoint(Vec3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vec3 ViewportToScreenPoint(Vec3 v)
    {
        var r = PixelRect;
        return new Vec3(r.x + v.x * r.width, r.y + v.y * r.height, v.z);
    }

    public Vec3 ScreenToViewportPoint(Vec3 s)
    {
        var r = PixelRect;
        return new Vec3(r.width == 0f ? 0f : (s.x - r.x) / r.width, r.height == 0f ? 0f : (s.y - r.y) / r.height, s.z);
    }

    public Ray ViewportPointToRay(Vec3 viewport)
    {
        if (Orthographic && !HasCustomProjection)
        {
            var p = ViewportToWorldPoint(new Vec3(viewport.x, viewport.y, NearClip));
            return new Ray(p, Transform.Forward);
        }
        var near = ViewportToWorldPoint(new Vec3(viewport.x, viewport.y, NearClip));
        var far = ViewportToWorldPoint(new Vec3(viewport.x, viewport.y, NearClip + 1f));
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vec3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    internal override void WakeInternal() => Cameras.Register(SceneObject.Runtime, this);

    internal override void OnDestroyInternal() => Cameras.Unregister(SceneObject.Runtime, this);

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in Cameras.Of(EngineRuntime.Current))
                if (c.IsActiveAndEnabled && c.SceneObject.Tag == "MainCamera") return c;
            return null;
        }
    }

    /// <summary>The first camera tagged <paramref name="tag"/> in the order they woke, switched off or not.</summary>
    public static Camera? FirstTagged(string tag)
    {
        foreach (var c in Cameras.Of(EngineRuntime.Current))
            if (!c.IsDestroyed && c.SceneObject.Tag == tag) return c;
        return null;
    }

    /// <summary>Every enabled camera in depth order (creation order for equal depths).</summary>
    public static List<Camera> AllEnabled
    {
        get
        {
            var list = Cameras.Of(EngineRuntime.Current).Where(c => c.IsActiveAndEnabled).ToList();
            return list.OrderBy(c => c.Depth).ToList();
        }
    }
}

/// <summary>Something a camera can draw into other than the screen.</summary>
public interface ISizedTarget
{
    int Width { get; }
    int Height { get; }
}

internal static class Cameras
{
    private sealed class Registry { public readonly List<Camera> List = new(); }

    public static List<Camera> Of(EngineRuntime rt) => rt.Service(_ => new Registry()).List;

    public static void Register(EngineRuntime rt, Camera c)
    {
        var l = Of(rt);
        if (!l.Contains(c)) l.Add(c);
    }

    public static void Unregister(EngineRuntime rt, Camera c) => Of(rt).Remove(c);
}

/// <summary>Layer names and masks.</summary>
public static class Layers
{
    private static readonly string[] s_builtIn = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI"];

    private sealed class Names { public readonly string[] Table = new string[32]; }

    private static string[] Table => EngineRuntime.Current.Service(_ =>
    {
        var n = new Names();
        for (int i = 0; i < s_builtIn.Length; i++) n.Table[i] = s_builtIn[i];
        return n;
    }).Table;

    public static void Define(int layer, string name)
    {
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        Table[layer] = name;
    }

    public static int NameToLayer(string name)
    {
        var t = Table;
        for (int i = 0; i < 32; i++) if (t[i] == name && !string.IsNullOrEmpty(name)) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Table[layer] ?? "" : "";

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
