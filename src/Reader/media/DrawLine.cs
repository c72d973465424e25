using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>On a camera: after it has rendered, draws a callout line from a model seen by one camera to a UI object seen by another.</summary>
public class DrawLine : Behaviour, ICameraRenderListener
{
    public Material? mat;
    public float width = 0.025f;
    public int step = 6;
    public Transform? model;
    public Camera? modelcamera;
    public Transform? ui;
    public Camera? uicamera;
    private Vec3 _lastStart;
    private Vec3[] _points = new Vec3[2 * 6 + 1];
    private Vec3[] _normals = new Vec3[2 * 6 + 1];
    private Verts _verts = new() { pos = new Vec3[2 * (2 * 6 + 1)], uv = new Vec2[2 * (2 * 6 + 1)] };

    /// <summary>Points of the last drawing (0 when nothing was drawn).</summary>
    public int DrawnPoints { get; private set; }

    public void OnCameraRendered(Camera cam)
    {
        DrawnPoints = 0;
        if (!IsActiveAndEnabled || ui is null || !EngineObject.Exists(ui) || !uicamera) return;
        if (model is not null && EngineObject.Exists(model) && modelcamera) _lastStart = modelcamera!.WorldToViewportPoint(model.Position);
        var p4 = uicamera!.WorldToViewportPoint(ui.Position);
        int samples = Math.Clamp(step, 1, 64);
        int n = 2 * samples + 1;
        if (_points.Length < n)
        {
            _points = new Vec3[n];
            _normals = new Vec3[n];
            _verts = new Verts { pos = new Vec3[2 * n], uv = new Vec2[2 * n] };
        }
        CalloutGeometry.TwoBeziers(samples, _lastStart, p4, _points);
        CalloutGeometry.Ribbon(_points, n, width, _verts, _normals, upEnds: true);
        if (mat is not null) CalloutGeometry.Draw(mat, _verts, n, forward: p4.x > _lastStart.x);
        DrawnPoints = n;
    }
}
