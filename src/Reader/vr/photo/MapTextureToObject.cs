using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// On the photo player's sphere: turns a photo point (x, y from -1 to 1, y up) into the sphere vertex whose
/// texture coordinate is nearest to it (see <see cref="PanoPlacement"/>). The world vertices are taken once,
/// when the sphere is made; the point is clamped to the photo and x is taken as it is.
/// </summary>
public sealed class MapTextureToObject : Behaviour
{
    public Mesh? _pMesh;
    public Vec2[] _vUVInfo = [];
    public Vec3[] _vVertices = [];
    public List<Vec3> _listVertices = new();

    protected override void OnCreated()
    {
        _pMesh = Get<MeshFilter>()?.SharedMesh;
        if (_pMesh is null) return;
        _vUVInfo = _pMesh.Uv ?? [];
        _vVertices = _pMesh.Vertices ?? [];
        _listVertices = PanoPlacement.WorldVertices(_vVertices, Transform);
    }

    /// <summary>The world vertex nearest to the photo point; the world origin when the mesh has no texture coordinates.</summary>
    public Vec3 getInferentialPosition(float fX, float fY)
    {
        var uv = PanoPlacement.TextureCoordinate(Math.Clamp(fX, -1f, 1f), Math.Clamp(fY, -1f, 1f));
        int index = PanoPlacement.Nearest(_vUVInfo, uv);
        return index < 0 || index >= _listVertices.Count ? Vec3.zero : _listVertices[index];
    }
}
