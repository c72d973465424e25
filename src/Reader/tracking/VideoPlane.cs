/*
 * Fits the camera picture to the screen by changing the plane's scale and its mesh's texture
 * coordinates together. OnStarted records the unscaled size and requests a first pass; OnFrame
 * then works only when the orientation differs from PrevOr or NeedUpdate is still set. UpdateUv
 * addresses vertices as 11 * i + j, the same order in which GridMesh lays them out.
 */
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// Scales the camera background plane for the screen orientation and points its 11 × 11 grid of texture
/// coordinates at the part of the camera texture the frame fills. It adapts once per orientation change.
/// </summary>
public class VideoPlane : Behaviour
{
    public const int GridSide = 11;
    private const float FourThirds = 1.3333334f;

    public Transform? VideoPlaneTransform;
    public Mesh? VideoPlaneMesh;
    public bool NeedUpdate;
    public ScreenOrientation PrevOr;
    public Vec3 OrigScale;

    protected override void OnStarted()
    {
        NeedUpdate = true;
        PrevOr = Screen.Orientation;
        var t = VideoPlaneTransform ?? Transform;
        OrigScale = t.LocalScale;
    }

    protected override void OnFrame()
    {
        var t = VideoPlaneTransform ?? Transform;
        var o = Screen.Orientation;
        if (o != PrevOr)
        {
            NeedUpdate = true;
            PrevOr = o;
            // The switch below multiplies the current scale, so it must start from the original or
            // the factors and mirror signs would pile up with each turn.
            t.LocalScale = OrigScale;
        }
        if (!NeedUpdate) return;

        float w = VideoCam.Width, h = VideoCam.Height;
        var s = t.LocalScale;
        // For a 640 × 480 frame, portrait multiplies z by 1.333 * 1.333 = 1.778, while landscape
        // gives 0.75 * 1.333 = 1. Other orientation values leave the scale alone.
        switch (o)
        {
            case ScreenOrientation.Portrait: s = new Vec3(-s.x, s.y, s.z * (w / h) * FourThirds); break;
            case ScreenOrientation.PortraitUpsideDown: s = new Vec3(s.x, s.y, s.z * (w / h) * -FourThirds); break;
            case ScreenOrientation.LandscapeLeft: s = new Vec3(s.x, s.y, s.z * (h / w) * FourThirds); break;
            case ScreenOrientation.LandscapeRight: s = new Vec3(-s.x, s.y, s.z * (h / w) * -FourThirds); break;
        }
        t.LocalScale = s;
        UpdateUv(o);
        NeedUpdate = false;
    }

    private void UpdateUv(ScreenOrientation o)
    {
        var mesh = VideoPlaneMesh;
        if (!mesh) return;
        bool portrait = o is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
        bool landscape = o is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
        if (!portrait && !landscape) return;
        var uv = mesh!.Uv;
        // A larger mesh passes, but only its first 121 coordinates are rewritten.
        if (uv.Length < GridSide * GridSide)
        {
            Log.Error($"background plane mesh has {uv.Length} texture coordinates, {GridSide * GridSide} are needed; they are left as they are", Name);
            return;
        }
        // The casts avoid integer division: a 640 wide frame in a 1024 wide texture gives 0.625,
        // not 0.
        float fu = (float)VideoCam.Width / VideoCam.TexWidth, fv = (float)VideoCam.Height / VideoCam.TexHeight;
        // Eleven points span ten steps, so index 10 lands exactly on fu or fv. Portrait swaps the
        // roles of i and j, which turns the picture's axes against the grid.
        for (int i = 0; i < GridSide; i++)
            for (int j = 0; j < GridSide; j++)
                uv[GridSide * i + j] = portrait ? new Vec2(fu * i / 10f, fv * j / 10f) : new Vec2(fu * j / 10f, fv * i / 10f);
        mesh.Uv = uv;
    }

    /// <summary>A flat grid of 11 × 11 vertices, one unit square in x and z, for a background plane.</summary>
    public static Mesh GridMesh()
    {
        var m = new Mesh { Name = "VideoPlaneGrid" };
        var v = new Vec3[GridSide * GridSide];
        var uv = new Vec2[v.Length];
        for (int i = 0; i < GridSide; i++)
            for (int j = 0; j < GridSide; j++)
            {
                v[GridSide * i + j] = new Vec3(j / 10f - 0.5f, 0f, i / 10f - 0.5f);
                uv[GridSide * i + j] = new Vec2(j / 10f, i / 10f);
            }
        var tris = new List<int>();
        for (int i = 0; i < GridSide - 1; i++)
            for (int j = 0; j < GridSide - 1; j++)
            {
                // Corners of one cell: for i = j = 0 they are 0, 1, 11 and 12, giving triangles
                // (0, 11, 1) and (1, 11, 12), which wind the same way and so face the same side.
                int a = GridSide * i + j, b = a + 1, c = a + GridSide, d = c + 1;
                tris.AddRange([a, c, b, b, c, d]);
            }
        m.Vertices = v;
        m.Uv = uv;
        m.Triangles = tris.ToArray();
        m.RecalculateBounds();
        return m;
    }
}
