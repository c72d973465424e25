using Engine.Mathematics;

namespace Engine;

/// <summary>Behaviours on a renderer's object that want to hear when it becomes visible to some camera, or to none.</summary>
public interface IVisibilityListener
{
    void OnBecameVisible();
    void OnBecameInvisible();
}

/// <summary>Behaviours on a renderer's object, told once per camera that is about to draw it.</summary>
public interface IRenderListener
{
    void OnWillRenderObject();
}

/// <summary>Behaviours on a camera's object, told after that camera has drawn.</summary>
public interface ICameraRenderListener
{
    void OnCameraRendered(Camera cam);
}

/// <summary>World-space triangles a renderer hands the raster for one camera.</summary>
internal sealed class GeometrySink
{
    public readonly List<Vec3> Positions = new();
    public readonly List<Vec2> Uvs = new();
    public readonly List<ColorF> Colors = new();
    public readonly List<int> Indices = new();

    public void Clear()
    {
        Positions.Clear();
        Uvs.Clear();
        Colors.Clear();
        Indices.Clear();
    }

    public int Add(Vec3 p, Vec2 uv, ColorF c)
    {
        Positions.Add(p);
        Uvs.Add(uv);
        Colors.Add(c);
        return Positions.Count - 1;
    }

    /// <summary>A quad a-b-c-d (in order round its edge) as two triangles.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
        Indices.Add(a); Indices.Add(c); Indices.Add(d);
    }
}

/// <summary>
/// Something the cameras draw: enabled flag, materials (shared, or the renderer's own copies), world bounds,
/// visibility and a sorting order.
/// </summary>
public abstract class Renderer : Component
{
    private bool _enabled = true;
    private Material?[] _materials = Array.Empty<Material?>();
    [NotCopied] private readonly List<Material> _own = new();
    [NotCopied] internal bool VisibleLastPass;
    [NotCopied] internal long RegistrationIndex;

    public bool Enabled { get => _enabled; set => _enabled = value; }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>Drawn by some camera in the last render pass.</summary>
    public bool IsVisible => VisibleLastPass;

    /// <summary>Order among transparent renderers of the same queue (lower draws first).</summary>
    public int SortingOrder { get; set; }

    public int LightmapIndex { get; set; } = -1;

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 && EngineObject.Exists(_materials[0]) ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material?[1];
            _materials[0] = value;
        }
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set => _materials = (Material?[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    /// <summary>
    /// The renderer's own copy of its first material, made on first access and named "&lt;name&gt; (Instance)";
    /// the shared material is left alone. Setting it makes the given material the renderer's own.
    /// </summary>
    public Material? Material
    {
        get => OwnAt(0);
        set
        {
            SharedMaterial = value;
            if (value is not null && !_own.Contains(value)) _own.Add(value);
        }
    }

    /// <summary>Own copies of every material (made on first access).</summary>
    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < _materials.Length; i++) OwnAt(i);
            return (Material?[])_materials.Clone();
        }
        set
        {
            SharedMaterials = value;
            foreach (var m in value) if (m is not null && !_own.Contains(m)) _own.Add(m);
        }
    }

    private Material? OwnAt(int i)
    {
        if (i >= _materials.Length) return null;
        var m = _materials[i];
        if (!EngineObject.Exists(m)) return null;
        if (_own.Contains(m!)) return m;
        var copy = new Material(m!) { Name = m!.Name + " (Instance)" };
        _materials[i] = copy;
        _own.Add(copy);
        return copy;
    }

    /// <summary>World-space box around what the renderer draws.</summary>
    public virtual BoundsF Bounds => new(Transform.Position, Vec3.zero);

    /// <summary>False when there is nothing to draw (no mesh, no points, no particles).</summary>
    internal abstract bool HasGeometry { get; }

    /// <summary>Appends this renderer's world-space triangles as the given camera sees them.</summary>
    internal abstract void Emit(Camera cam, GeometrySink sink);

    internal override void AttachTo(SceneObject owner)
    {
        base.AttachTo(owner);
        RenderSystem.StateOf(owner.Runtime).AddRenderer(this);
    }

    internal override void OnDestroyInternal()
    {
        foreach (var m in _own) EngineObject.DestroyNow(m);
        _own.Clear();
        RenderSystem.StateOf(SceneObject.Runtime).RemoveRenderer(this);
    }

    /// <summary>A box around points given in world space.</summary>
    internal static BoundsF BoundsOf(IReadOnlyList<Vec3> points, float grow)
    {
        if (points.Count == 0) return default;
        Vec3 min = points[0], max = points[0];
        for (int i = 1; i < points.Count; i++) { min = Vec3.Min(min, points[i]); max = Vec3.Max(max, points[i]); }
        var b = new BoundsF();
        b.SetMinMax(min - Vec3.one * grow, max + Vec3.one * grow);
        return b;
    }

    internal static BoundsF Transformed(BoundsF local, Mat4 m)
    {
        var mn = local.min;
        var mx = local.max;
        Vec3 min = Vec3.positiveInfinity, max = Vec3.negativeInfinity;
        for (int i = 0; i < 8; i++)
        {
            var p = m.MultiplyPoint3x4(new Vec3((i & 1) == 0 ? mn.x : mx.x, (i & 2) == 0 ? mn.y : mx.y, (i & 4) == 0 ? mn.z : mx.z));
            min = Vec3.Min(min, p);
            max = Vec3.Max(max, p);
        }
        var b = new BoundsF();
        b.SetMinMax(min, max);
        return b;
    }

    internal static void EmitMesh(Mesh mesh, Mat4 toWorld, GeometrySink sink)
    {
        var v = mesh.RawVertices;
        var uv = mesh.RawUv;
        var col = mesh.RawColors;
        int baseIndex = sink.Positions.Count;
        for (int i = 0; i < v.Length; i++)
            sink.Add(toWorld.MultiplyPoint3x4(v[i]), i < uv.Length ? uv[i] : Vec2.zero, i < col.Length ? col[i] : ColorF.white);
        foreach (int t in mesh.RawTriangles) sink.Indices.Add(baseIndex + t);
    }
}

/// <summary>Draws the mesh of the object's mesh filter.</summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh? CurrentMesh => SceneObject.Get<MeshFilter>()?.SharedMesh;

    public override BoundsF Bounds => CurrentMesh is { } m ? Transformed(m.Bounds, Transform.LocalToWorld) : base.Bounds;

    internal override bool HasGeometry => CurrentMesh is { VertexCount: > 0 };

    internal override void Emit(Camera cam, GeometrySink sink)
    {
        if (CurrentMesh is { } m) EmitMesh(m, Transform.LocalToWorld, sink);
    }
}

/// <summary>A mesh with bones; the stand-in draws the mesh in its bind pose at the renderer's transform.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _mesh;

    public Mesh? SharedMesh { get => EngineObject.Exists(_mesh) ? _mesh : null; set => _mesh = value; }

    public List<Transform> Bones { get; set; } = new();

    public Transform? RootBone { get; set; }

    public override BoundsF Bounds => SharedMesh is { } m ? Transformed(m.Bounds, Transform.LocalToWorld) : base.Bounds;

    internal override bool HasGeometry => SharedMesh is { VertexCount: > 0 };

    internal override void Emit(Camera cam, GeometrySink sink)
    {
        if (SharedMesh is { } m) EmitMesh(m, Transform.LocalToWorld, sink);
    }
}
