using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// The single aim reticle of the recognition modes: -1 hidden, 0 idle, 1 searching (spinning), 2 found.
/// In the encyclopedia book mode it also drives that mode's camera-texture mixing and its aim image.
/// </summary>
public class RenZhiKaAimAtControl : Behaviour
{
    public static RenZhiKaAimAtControl? instance;

    /// <summary>The reticle quad.</summary>
    public SceneObject? aimAtUI;
    /// <summary>Reticle textures for idle, searching, found.</summary>
    public Texture?[] aimAtUITexs = new Texture?[3];
    /// <summary>The same pictures for the encyclopedia aim image.</summary>
    public Sprite?[] aimAtUITexs_Sprite = new Sprite?[3];
    /// <summary>The encyclopedia mode's aim image.</summary>
    public SceneObject? m_RavAzAimUI;
    /// <summary>Frames of the audio-icon animation; their number sets the frame count.</summary>
    public Texture?[] animationTextures = [];
    public float animationOnceTime = 0.5f;
    public bool enableRotate;

    private int _frameCount;
    private int _frameIndex;

    /// <summary>The last state set: -1 hidden, 0 idle, 1 searching, 2 found.</summary>
    public int State { get; private set; } = -1;

    /// <summary>The audio-icon animation's current frame.</summary>
    public int AudioFrameIndex => _frameIndex;

    [StaticReset]
    private static void ResetStatics() => instance = null;

    protected override void OnCreated() => instance = this;

    protected override void OnStarted() => _frameCount = animationTextures?.Length ?? 0;

    private Renderer? QuadRenderer => aimAtUI ? aimAtUI!.Get<Renderer>() : null;

    private Image? AimImage => m_RavAzAimUI ? m_RavAzAimUI!.Get<Image>() : null;

    private static bool InRavAzMode =>
        GameGlobal.m_gamecontrol is { } gc && gc && gc.folimoMode == FolimoModes.RavAzBookMode;

    private static T? At<T>(T?[]? list, int i) where T : class => list is not null && i >= 0 && i < list.Length ? list[i] : null;

    public void SetAimAtUITex(int index)
    {
        if (index != 2) StopAudioAnimation();
        var book = GameGlobal.m_baikebookcontrol;
        var renderer = QuadRenderer;
        if (index is >= 0 and <= 2)
        {
            State = index;
            if (renderer && renderer!.Material is { } m) m.MainTexture = At(aimAtUITexs, index);
            if (AimImage is { } image && image) image.Sprite = At(aimAtUITexs_Sprite, index);
            if (index == 1) enableRotate = true;
            else
            {
                enableRotate = false;
                if (aimAtUI) aimAtUI!.Transform.LocalRotation = Quat.Euler(0f, 180f, 0f);
            }
            if (InRavAzMode)
            {
                if (AimImage is { } img && img) img.Enabled = true;
                if (book is { } b && b)
                {
                    switch (index)
                    {
                        case 0: b.StopMixTexture(); b.OpenMixTexture(); b.StartMixTexture(); break;
                        case 1: b.StopMixTexture(); b.OpenMixTexture(); break;
                        default: b.StopMixTexture(); b.CloseRavAzCamera(); break;
                    }
                }
            }
            if (renderer) renderer!.Enabled = true;
        }
        else if (index < 0)
        {
            State = -1;
            if (renderer)
            {
                renderer!.Enabled = false;
                if (renderer.Material is { } m) m.MainTexture = At(aimAtUITexs, 0);
            }
            if (InRavAzMode)
            {
                if (AimImage is { } img && img)
                {
                    img.Sprite = At(aimAtUITexs_Sprite, 0);
                    img.Enabled = false;
                }
                if (book is { } b && b)
                {
                    b.StopMixTexture();
                    b.StartMixTexture();
                }
            }
        }
    }

    public void setEnableRotate(bool enable) => enableRotate = enable;

    /// <summary>
    /// Back to how it is before any book: hidden with its idle texture (its audio icon still), not spinning, facing
    /// as when found.
    /// </summary>
    public void GiveBack()
    {
        SetAimAtUITex(-1);
        enableRotate = false;
        if (aimAtUI) aimAtUI!.Transform.LocalRotation = Quat.Euler(0f, 180f, 0f);
    }

    protected override void OnFrame()
    {
        if (enableRotate && aimAtUI) aimAtUI!.Transform.Rotate(Vec3.back, 200f * Time.DeltaTime, Space.World);
    }

    /// <summary>1 starts the audio-icon animation, 0 stops it, -1 hides it; other values do nothing.</summary>
    public void PlayAudioAnimation(int index)
    {
        switch (index)
        {
            case 1:
                CancelCall(nameof(NextAudioFrame));
                CallRepeating(nameof(NextAudioFrame), animationOnceTime, animationOnceTime);
                break;
            case 0:
            case -1:
                StopAudioAnimation();
                break;
        }
    }

    private void StopAudioAnimation()
    {
        CancelCall(nameof(NextAudioFrame));
        _frameIndex = 0;
    }

    private void NextAudioFrame()
    {
        _frameCount = animationTextures?.Length ?? 0;
        _frameIndex = _frameIndex + 1 >= _frameCount ? 0 : _frameIndex + 1;
    }

    /// <summary>The reticle object the scene builds: a quad with its renderer and material.</summary>
    public static SceneObject BuildQuad(Transform parent)
    {
        var quad = new SceneObject("aimAtUI", parent);
        quad.Transform.LocalRotation = Quat.Euler(0f, 180f, 0f);
        quad.Add<MeshFilter>().SharedMesh = Mesh.Quad();
        var r = quad.Add<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Find("Unlit/Transparent"));
        r.Enabled = false;
        return quad;
    }
}
