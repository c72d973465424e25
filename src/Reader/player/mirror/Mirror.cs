/*
 * Keeps one reflection camera per viewing camera and a single square texture that they share. A
 * draw callback passes its guards, has Prepare supply the texture and camera, copies the viewer's
 * lens settings, then sets the reflected view matrix, the oblique projection, the mask and the
 * target before rendering. A static flag covers that whole pass for all mirrors, so a nested
 * callback returns early. Disabling the component destroys the texture and the cameras, and the
 * next draw builds them again.
 */
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// A planar mirror: each time its object is about to be drawn, the scene is drawn mirrored in its plane (through
/// the object, normal its up vector) into a render texture, set as "_Ref" on the object's materials. A mirror seen
/// while another mirror draws its reflection keeps the picture it drew last.
/// </summary>
public class Mirror : Behaviour, IRenderListener
{
    public bool m_DisablePixelLights = true;
    public int m_TextureSize = 256;
    public float m_ClipPlaneOffset = 0.07f;
    public bool m_IsFlatMirror = true;
    public int m_ReflectLayers = -1;
    /// <summary>
    /// Keyed by the viewing camera; the value is the camera made here to draw its reflection, owned
    /// and destroyed by this component.
    /// </summary>
    protected Dictionary<Camera, Camera> m_ReflectionCameras = new();
    protected RenderTexture? m_ReflectionTexture;
    /// <summary>
    /// The clamped size the texture was built with, not the raw m_TextureSize, so an out-of-range
    /// setting does not rebuild it on each draw.
    /// </summary>
    protected int m_OldReflectionTextureSize;

    protected static bool s_InsideRendering;

    [StaticReset]
    private static void ResetStatics() => s_InsideRendering = false;

    public static bool InsideRendering => s_InsideRendering;
    public RenderTexture? ReflectionTexture => m_ReflectionTexture;
    public IReadOnlyDictionary<Camera, Camera> ReflectionCameras => m_ReflectionCameras;

    /// <summary>The camera whose view is mirrored.</summary>
    protected virtual Camera? ViewCamera => Camera.Main;

    public void OnWillRenderObject()
    {
        var r = SceneObject.Get<Renderer>();
        if (!IsActiveAndEnabled || r is null || !r.Enabled || r.SharedMaterial is null || s_InsideRendering) return;
        var cam = ViewCamera;
        if (cam is null) return;
        s_InsideRendering = true;
        int oldLights = QualitySettings.PixelLightCount;
        try
        {
            var reflection = Prepare(cam);
            var pos = Transform.Position;
            // A flat mirror uses the object's up vector; otherwise the plane's normal runs from
            // the camera to the object, so it turns as the camera moves.
            var normal = m_IsFlatMirror ? Transform.Up : (pos - cam.Transform.Position).normalized;
            if (m_DisablePixelLights) QualitySettings.PixelLightCount = 0;
            CopySettings(cam, reflection);

            // The offset shifts the plane along its normal. With normal (0,1,0), height 2 and
            // offset 0.07, d is -2.07, and a camera at height 5 is mirrored to 2 × 2.07 - 5 =
            // -0.86.
            float d = -Vec3.Dot(normal, pos) - m_ClipPlaneOffset;
            var mirrorMatrix = ReflectionMatrix(new Vec4(normal.x, normal.y, normal.z, d));
            var oldPos = cam.Transform.Position;
            var newPos = mirrorMatrix.MultiplyPoint3x4(oldPos);
            reflection.WorldToCameraMatrix = cam.WorldToCameraMatrix * mirrorMatrix;
            // Needs the reflected view matrix set just above, because the plane is expressed in
            // that camera's space. The oblique projection then uses it as near plane, cutting off
            // what lies behind the mirror.
            var clip = CameraSpacePlane(reflection, pos, normal, 1f);
            reflection.ProjectionMatrix = cam.CalculateObliqueMatrix(clip);
            // Layer 4 is left out whatever m_ReflectLayers holds.
            reflection.CullingMask = ~(1 << 4) & m_ReflectLayers;
            reflection.TargetTexture = m_ReflectionTexture;

            // A reflection reverses triangle winding, so without this front faces would be culled.
            // The inner finally restores it even if the render throws.
            RenderSystem.InvertCulling = true;
            try
            {
                reflection.Transform.Position = newPos;
                var e = cam.Transform.EulerAngles;
                reflection.Transform.EulerAngles = new Vec3(0f, e.y, e.z);
                reflection.Render();
                reflection.Transform.Position = oldPos;
            }
            finally { RenderSystem.InvertCulling = false; }

            foreach (var m in r.SharedMaterials)
                if (m is not null && m.HasProperty("_Ref")) m.SetTexture("_Ref", m_ReflectionTexture);
        }
        finally
        {
            if (m_DisablePixelLights) QualitySettings.PixelLightCount = oldLights;
            s_InsideRendering = false;
        }
    }

    private Camera Prepare(Camera cam)
    {
        int size = Math.Clamp(m_TextureSize, 1, 4096);
        if (m_ReflectionTexture is null || m_OldReflectionTextureSize != size)
        {
            if (m_ReflectionTexture is not null) EngineObject.DestroyNow(m_ReflectionTexture);
            m_ReflectionTexture = new RenderTexture(size, size, 16) { Name = "__MirrorReflection" + InstanceId };
            m_ReflectionTexture.Create();
            m_OldReflectionTextureSize = size;
        }
        // The second test rejects a camera that has been destroyed; a new one then replaces its
        // entry.
        if (m_ReflectionCameras.TryGetValue(cam, out var existing) && existing) return existing;
        var go = new SceneObject("Mirror Refl Camera id" + InstanceId + " for " + cam.InstanceId);
        var reflection = go.Add<Camera>();
        // Disabled so that it draws when Render is called, not as part of the normal frame.
        reflection.Enabled = false;
        go.Transform.Position = cam.Transform.Position;
        go.Transform.Rotation = cam.Transform.Rotation;
        m_ReflectionCameras[cam] = reflection;
        return reflection;
    }

    private static void CopySettings(Camera from, Camera to)
    {
        to.ClearFlags = from.ClearFlags;
        to.BackgroundColor = from.BackgroundColor;
        to.NearClip = from.NearClip;
        to.FarClip = from.FarClip;
        to.Orthographic = from.Orthographic;
        to.FieldOfView = from.FieldOfView;
        to.OrthographicSize = from.OrthographicSize;
    }

    /// <summary>A plane in the camera's space from a point and normal in the world, moved by the clip offset.</summary>
    private Vec4 CameraSpacePlane(Camera cam, Vec3 pos, Vec3 normal, float side)
    {
        var offsetPos = pos + normal * m_ClipPlaneOffset;
        var m = cam.WorldToCameraMatrix;
        var cpos = m.MultiplyPoint3x4(offsetPos);
        var cnormal = m.MultiplyVector(normal).normalized * side;
        // The last component makes the plane equation zero at the offset point.
        return new Vec4(cnormal.x, cnormal.y, cnormal.z, -Vec3.Dot(cpos, cnormal));
    }

    /// <summary>The reflection in the plane n·x + d = 0.</summary>
    public static Mat4 ReflectionMatrix(Vec4 plane)
    {
        var m = Mat4.identity;
        m.m00 = 1f - 2f * plane.x * plane.x; m.m01 = -2f * plane.x * plane.y; m.m02 = -2f * plane.x * plane.z; m.m03 = -2f * plane.w * plane.x;
        m.m10 = -2f * plane.y * plane.x; m.m11 = 1f - 2f * plane.y * plane.y; m.m12 = -2f * plane.y * plane.z; m.m13 = -2f * plane.w * plane.y;
        m.m20 = -2f * plane.z * plane.x; m.m21 = -2f * plane.z * plane.y; m.m22 = 1f - 2f * plane.z * plane.z; m.m23 = -2f * plane.w * plane.z;
        m.m30 = 0f; m.m31 = 0f; m.m32 = 0f; m.m33 = 1f;
        return m;
    }

    protected override void OnDisabled()
    {
        if (m_ReflectionTexture is not null) { EngineObject.DestroyNow(m_ReflectionTexture); m_ReflectionTexture = null; }
        foreach (var c in m_ReflectionCameras.Values) if (c) EngineObject.DestroyNow(c.SceneObject);
        m_ReflectionCameras.Clear();
    }
}
