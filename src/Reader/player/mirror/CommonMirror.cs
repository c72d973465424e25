using Engine;

namespace Common;

/// <summary>
/// The common helpers' planar mirror: a 512 × 512 reflection of the camera that is drawing, of every layer but
/// "BG" and "WordTag".
/// </summary>
public class Mirror : Reader.Mirror
{
    public Mirror()
    {
        m_TextureSize = 512;
    }

    protected override void OnCreated() => m_ReflectLayers = ~Layers.GetMask("BG", "WordTag");

    protected override Camera? ViewCamera => RenderSystem.CurrentCamera;
}
