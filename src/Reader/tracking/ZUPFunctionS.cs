using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// Calculations for the camera background: the crop of the camera texture per screen orientation, the values
/// of the alpha-video material, the next power of two, the field of view of a projection, and the camera
/// mirroring value (1 while the rear camera is in use, 0 after a switch to the front camera).
/// </summary>
public static class ZUPFunctionS
{
    public static int mirroring = 1;

    [StaticReset]
    private static void ResetStatics() => mirroring = 1;

    /// <summary>
    /// The part of the camera texture the background shows so that the picture fills the screen without
    /// distortion: (x scale, y scale, x offset, y offset) in texture coordinates. The texture is not used.
    /// </summary>
    public static (float XScale, float YScale, float XOffset, float YOffset) GetVideoPlaneSize(Texture? texture, int TexWidth, int TexHeight, int Width, int Height)
    {
        var o = Screen.Orientation;
        bool portrait = o is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
        float a = portrait ? Screen.Width : Screen.Height;
        float b = portrait ? Screen.Height : Screen.Width;
        if (TexWidth <= 0 || TexHeight <= 0 || Width <= 0 || Height <= 0 || a <= 0 || b <= 0)
        {
            Log.Error($"background size: sizes must be positive (texture {TexWidth}x{TexHeight}, frame {Width}x{Height}); the whole texture is shown");
            return (1f, 1f, 0f, 0f);
        }
        float fx = (float)Width / TexWidth, fy = (float)Height / TexHeight;
        if (Width / b > Height / a)
        {
            float xs = fx * (Height * b / a) / Width;
            return (xs, fy, (fx - xs) * 0.5f, 0f);
        }
        float ys = fy * (Width * a / b) / Height;
        return (fx, ys, 0f, (fy - ys) * 0.5f);
    }

    /// <summary>Writes the crop into the background material and the direction code of the screen orientation.</summary>
    public static void SetVideoPlaneSize(Material? material, Texture? texture, float x, float y, float z, float w)
    {
        if (!material) return;
        material!.SetTexture("_Diffc", texture);
        material.SetFloat("_xscale", x);
        material.SetFloat("_yscale", y);
        material.SetFloat("_xOffer", z);
        material.SetFloat("_yOffer", w);
        switch (Screen.Orientation)
        {
            case ScreenOrientation.Portrait: material.SetFloat("_Dir", 3f); break;
            case ScreenOrientation.LandscapeLeft: material.SetFloat("_Dir", 1f); break;
            case ScreenOrientation.LandscapeRight: material.SetFloat("_Dir", 2f); break;
            case ScreenOrientation.PortraitUpsideDown: material.SetFloat("_Dir", 4f); break;
        }
    }

    /// <summary>The alpha-video values from the texture's own size ("_XRatio" is not set).</summary>
    public static void AlphaVideoAdjust(Texture? texture, Material? material, float videoType)
    {
        if (!texture || !material) return;
        int x = Get2N(texture!.Width), y = Get2N(texture.Height);
        material!.SetFloat("_XsizeChanged", x);
        material.SetFloat("_YRatio", y == 0 ? 0f : (float)texture.Height / y);
        material.SetFloat("_YsizeChanged", y);
        material.SetFloat("_Type", videoType);
        material.SetFloat("_Platform", 0f);
    }

    /// <summary>The alpha-video values from a given video size.</summary>
    public static void AlphaVideoAdjust(Texture? texture, int twidth, int theight, Material? material, float videoType)
    {
        if (!material) return;
        int x = Get2N(twidth), y = Get2N(theight);
        material!.SetFloat("_XRatio", x == 0 ? 0f : (float)twidth / x);
        material.SetFloat("_XsizeChanged", x);
        material.SetFloat("_YRatio", y == 0 ? 0f : (float)theight / y);
        material.SetFloat("_YsizeChanged", y);
        material.SetFloat("_Type", videoType);
        material.SetFloat("_Platform", 0f);
    }

    /// <summary>The smallest of 64, 128, … 4096 that is at least <paramref name="n"/>; 0 above 4096.</summary>
    public static int Get2N(int n)
    {
        for (int p = 64; p <= 4096; p *= 2)
            if (p >= n) return p;
        return 0;
    }

    /// <summary>The vertical field of view, in degrees, of a projection.</summary>
    public static float GetFOVFromMaterix(Mat4 m) => MathF.Atan(1f / m[1, 1]) * 114.59156f;
}
