using System.Runtime.CompilerServices;
using Engine.Mathematics;

namespace Engine;

/// <summary>
/// Triangle geometry: vertices with uv, second uv, normals and colours, and a triangle index list.
/// Reading an array property gives a copy; assigning one stores a copy.
/// </summary>
public sealed class Mesh : EngineObject
{
    /// <summary>Most vertices one mesh may hold.</summary>
    public const int MaxVertices = 1 << 22;

    private Vec3[] _vertices = Array.Empty<Vec3>();
    private Vec2[] _uv = Array.Empty<Vec2>();
    private Vec2[] _uv2 = Array.Empty<Vec2>();
    private Vec3[] _normals = Array.Empty<Vec3>();
    private ColorF[] _colors = Array.Empty<ColorF>();
    private int[] _triangles = Array.Empty<int>();

    public Mesh() => Name = "";

    public int VertexCount => _vertices.Length;

    public Vec3[] Vertices
    {
        get => (Vec3[])_vertices.Clone();
        [MethodImpl(MethodImplOptions.NoInlining)] // a refusal names the mesh as where it comes from (see Triangles)
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length > MaxVertices) throw new ArgumentException($"a mesh holds at most {MaxVertices} vertices", nameof(value));
            _vertices = (Vec3[])value.Clone();
            RecalculateBounds();
        }
    }

    /// <summary>
    /// Sets the vertex positions from <paramref name="positions"/>, written into the mesh's own array when the
    /// count is unchanged (no allocation: for meshes animated a frame at a time), else as <see cref="Vertices"/>.
    /// </summary>
    public void SetVertices(ReadOnlySpan<Vec3> positions)
    {
        if (positions.Length != _vertices.Length)
        {
            Vertices = positions.ToArray();
            return;
        }
        positions.CopyTo(_vertices);
        RecalculateBounds();
    }

    /// <summary>Copies the vertex positions into <paramref name="destination"/>, which holds at least <see cref="VertexCount"/> entries.</summary>
    public void GetVertices(Span<Vec3> destination) => _vertices.CopyTo(destination);

    public Vec2[] Uv { get => (Vec2[])_uv.Clone(); set => _uv = Checked(value); }
    public Vec2[] Uv2 { get => (Vec2[])_uv2.Clone(); set => _uv2 = Checked(value); }
    public Vec3[] Normals { get => (Vec3[])_normals.Clone(); set => _normals = Checked(value); }
    public ColorF[] Colors { get => (ColorF[])_colors.Clone(); set => _colors = Checked(value); }

    /// <summary>Three vertex indices a triangle. Every index must name a vertex.</summary>
    /// <exception cref="ArgumentException">The count is not a multiple of 3 or an index is out of range.</exception>
    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        // never inlined: readers that hand a damaged mesh over tell the mesh's refusal from their own faults by where
        // it is thrown, which an optimised caller would otherwise take in
        [MethodImpl(MethodImplOptions.NoInlining)]
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0) throw new ArgumentException("the triangle list length must be a multiple of 3", nameof(value));
            foreach (int i in value)
                if (i < 0 || i >= _vertices.Length) throw new ArgumentException($"triangle index {i} is outside the {_vertices.Length} vertices", nameof(value));
            _triangles = (int[])value.Clone();
        }
    }

    public BoundsF Bounds { get; set; }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private T[] Checked<T>(T[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length != 0 && value.Length != _vertices.Length)
            throw new ArgumentException($"{value.Length} values given for {_vertices.Length} vertices", nameof(value));
        return (T[])value.Clone();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        Vec3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vec3.Min(min, v); max = Vec3.Max(max, v); }
        var b = new BoundsF();
        b.SetMinMax(min, max);
        Bounds = b;
    }

    /// <summary>Area-weighted face normals averaged per vertex.</summary>
    public void RecalculateNormals()
    {
        var n = _normals.Length == _vertices.Length ? _normals : new Vec3[_vertices.Length];
        Array.Clear(n);
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var f = Vec3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].normalized;
        _normals = n;
    }

    /// <summary>Removes all vertex data and triangles.</summary>
    public void Clear()
    {
        _vertices = Array.Empty<Vec3>();
        _uv = Array.Empty<Vec2>();
        _uv2 = Array.Empty<Vec2>();
        _normals = Array.Empty<Vec3>();
        _colors = Array.Empty<ColorF>();
        _triangles = Array.Empty<int>();
        Bounds = default;
    }

    internal Vec3[] RawVertices => _vertices;
    internal Vec2[] RawUv => _uv;
    internal ColorF[] RawColors => _colors;
    internal int[] RawTriangles => _triangles;

    /// <summary>A copy of all data under another name.</summary>
    public Mesh Copy(string name)
    {
        var m = new Mesh
        {
            Name = name,
            _vertices = (Vec3[])_vertices.Clone(),
            _uv = (Vec2[])_uv.Clone(),
            _uv2 = (Vec2[])_uv2.Clone(),
            _normals = (Vec3[])_normals.Clone(),
            _colors = (ColorF[])_colors.Clone(),
            _triangles = (int[])_triangles.Clone(),
        };
        m.Bounds = Bounds;
        return m;
    }

    protected internal override EngineObject CloneAsset() => Copy(Name + "(Clone)");

    /// <summary>A unit quad in the xy plane facing −z (towards a camera that looks down +z), uv 0..1.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        float w = width / 2f, h = height / 2f;
        var m = new Mesh { Name = "Quad" };
        m.Vertices = [new(-w, -h, 0f), new(w, -h, 0f), new(-w, h, 0f), new(w, h, 0f)];
        m.Uv = [new(0f, 0f), new(1f, 0f), new(0f, 1f), new(1f, 1f)];
        m.Normals = [Vec3.back, Vec3.back, Vec3.back, Vec3.back];
        m.Triangles = [0, 3, 1, 3, 0, 2];
        return m;
    }
}

/// <summary>Holds the mesh a mesh renderer draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;
    [NotCopied] private bool _ownMesh;

    /// <summary>The mesh as shared with other filters (an asset).</summary>
    public Mesh? SharedMesh
    {
        get => EngineObject.Exists(_mesh) ? _mesh : null;
        set { _mesh = value; _ownMesh = false; }
    }

    /// <summary>The filter's own copy of the mesh, made on first access ("&lt;name&gt; Instance"); setting it makes it the own mesh.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (!EngineObject.Exists(_mesh)) return null;
            if (!_ownMesh)
            {
                _mesh = _mesh!.Copy(_mesh.Name + " Instance");
                _ownMesh = true;
            }
            return _mesh;
        }
        set { _mesh = value; _ownMesh = value is not null; }
    }
}
