using Engine;

namespace Reader;

/// <summary>Two looks of a page button's picture: [0] normal, [1] pressed.</summary>
public class SetUITextures : Behaviour
{
    public Texture?[] selfTextures = [];

    /// <summary>The pressed look on this object's renderer.</summary>
    public void SetPressTexture() => Show(1);

    /// <summary>The normal look on this object's renderer.</summary>
    public void SetClickTexture() => Show(0);

    private void Show(int index)
    {
        if (selfTextures is null || index >= selfTextures.Length)
        {
            Log.Error($"SetUITextures: there is no texture {index}", Name);
            return;
        }
        var material = Get<Renderer>()?.Material;
        if (material is not null) material.MainTexture = selfTextures[index];
    }
}
