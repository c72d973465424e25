using Engine.Mathematics;

namespace Engine;

/// <summary>
/// Behaviours on a camera's object that post-process its picture: told after the camera has drawn (and after
/// <see cref="ICameraRenderListener"/>), with the picture as drawn. A listener hands it on with
/// <see cref="RenderImage.Blit"/>, unchanged or through a material; a picture no listener copies stays as drawn.
/// </summary>
public interface IRenderImageListener
{
    void OnRenderImage(RenderImage image);
}

/// <summary>The picture a camera has just drawn, for one <see cref="IRenderImageListener"/> call.</summary>
public sealed class RenderImage
{
    private readonly PixelBuffer _target;
    private readonly PixelRect _rect;
    private readonly Color32[]? _source;

    internal RenderImage(Camera camera, PixelBuffer target, PixelRect rect, bool raster)
    {
        Camera = camera;
        _target = target;
        _rect = rect;
        if (!raster || rect.X1 <= rect.X0 || rect.Y1 <= rect.Y0) return;
        int w = rect.X1 - rect.X0;
        _source = new Color32[w * (rect.Y1 - rect.Y0)];
        for (int y = rect.Y0; y < rect.Y1; y++)
            for (int x = rect.X0; x < rect.X1; x++) _source[(y - rect.Y0) * w + x - rect.X0] = target.Get(x, y);
    }

    public Camera Camera { get; }

    /// <summary>Copies made so far, and the material of the last one (null for a plain copy).</summary>
    public int Copies { get; private set; }
    public Material? LastMaterial { get; private set; }

    /// <summary>
    /// Copies the drawn picture to the camera's target, through <paramref name="material"/> when given: the stand-in
    /// multiplies each pixel by the material's tint colour. Without drawing (raster off) only the copy is counted.
    /// </summary>
    public void Blit(Material? material = null)
    {
        Copies++;
        LastMaterial = material;
        if (_source is null) return;
        var tint = material is null ? ColorF.white : material.Tint;
        var color = _target.Color;
        int w = _rect.X1 - _rect.X0;
        for (int y = _rect.Y0; y < _rect.Y1; y++)
            for (int x = _rect.X0; x < _rect.X1; x++)
            {
                ColorF c = _source[(y - _rect.Y0) * w + x - _rect.X0];
                color[y * _target.Width + x] = material is null ? (Color32)c : new ColorF(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a);
            }
        _target.MarkWritten();
    }
}
