using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// The picture loader of a page button, on the first child of the picture-button template: that object
/// carries the quad renderer, its parent (the button root) the box collider, and its own first child, when
/// present, a default icon.
/// </summary>
public class LoadOnLineButtonTexture : Behaviour
{
    /// <summary>Width of the button quad; its height follows the picture's aspect.</summary>
    public const float QuadWidth = 0.45f;

    /// <summary>Size of the texture the picture is loaded into (it then takes the picture's own size).</summary>
    public const int TextureSide = 1024;

    /// <summary>The picture loaded into this button; empty until loaded.</summary>
    public Texture2D? selfTexture;

    /// <summary>
    /// Loads a picture into the button: the default icon goes first (audio buttons keep theirs), then the
    /// file is read and shown on the quad, which takes the picture's aspect. A missing or unreadable file
    /// leaves the template look (an unreadable one is logged).
    /// </summary>
    public IEnumerator LoadTexture(string imagePath, int buttonType)
    {
        if (buttonType != 1 && Transform.ChildCount > 0) Destroy(Transform.GetChild(0).SceneObject);
        if (string.IsNullOrEmpty(imagePath) || !File.Exists(imagePath)) yield break;

        var request = FileRequest.Get("file://" + imagePath);
        yield return request;
        try
        {
            if (request.Error is not null)
            {
                Log.Error($"Button picture couldn't be read: {request.Error}", Name);
                yield break;
            }
            var texture = new Texture2D(TextureSide, TextureSide, TextureFormat.ARGB32, false);
            if (!texture.LoadImage(request.Bytes))
            {
                Log.Error("Button picture is not a picture that can be read: " + imagePath, Name);
                Destroy(texture);
                yield break;
            }
            if (selfTexture) Destroy(selfTexture);
            selfTexture = texture;
            var material = Get<Renderer>()?.Material;
            if (material is not null) material.MainTexture = texture;
            ResetSelfScaleAndColliderScale(texture.Width, texture.Height);
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>Resizes the quad to (0.45, a, 1) and the parent's box collider to (0.45, a, a), with a = height × 0.45 / width.</summary>
    public void ResetSelfScaleAndColliderScale(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Error($"Button picture of size {width} × {height} is not used", Name);
            return;
        }
        float a = height * QuadWidth / width;
        Transform.LocalScale = new Vec3(QuadWidth, a, 1f);
        var collider = Transform.Parent?.SceneObject.Get<BoxCollider>();
        if (collider is not null) collider.Size = new Vec3(QuadWidth, a, a);
    }

    /// <summary>Destroys the loaded picture and frees unreferenced assets.</summary>
    public void DestroyMemory()
    {
        if (selfTexture) Destroy(selfTexture);
        selfTexture = null;
        AssetMemory.UnloadUnusedAssets();
        GC.Collect();
    }

    protected override void OnDestroyed() => DestroyMemory();
}
