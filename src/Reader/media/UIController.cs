using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// A picture panel in the upper right corner of the screen, drawn by a screen-space shader, fading and sliding
/// in with its callout line (<see cref="DrawLine1"/>) from a model part. Content models' animation events run
/// and stop it.
/// </summary>
public class UIController : Behaviour
{
    public const string ShaderName = "ZUP_ScreenUI";
    public const float PictureAspect = 1.8550725f;

    /// <summary>The panel's quad.</summary>
    public Renderer? render;
    /// <summary>The picture.</summary>
    public Texture? tex;
    /// <summary>The callout line leading to the panel.</summary>
    public DrawLine1? line;
    /// <summary>The panel rectangle in viewport units: left edge, distance of the top edge from the top, width, height.</summary>
    public Vec4 uiPos;
    public Vec4 initUIPos;
    /// <summary>0 hidden to 1 shown.</summary>
    public float progress;
    /// <summary>+1 showing, −1 hiding.</summary>
    public float dir;
    public float aspect = PictureAspect;
    public Material? mat;
    public Material? mat_line;

    protected override void OnStarted()
    {
        if (render)
        {
            var m = render!.Material;
            if (m is not null && m.Shader.Name != ShaderName) m.Shader = Shader.Find(ShaderName);
            mat = m;
            if (mat is not null)
            {
                mat.MainTexture = tex;
                mat.SetFloat("_Transparent", 0f);
            }
        }
        mat_line = line ? line!.mat : null;
        mat_line?.SetFloat("_Transparent", 0f);
        initUIPos = uiPos = Layout(Screen.Width, Screen.Height);
    }

    /// <summary>The panel rectangle on a screen: 0.26 high, 0.02 from the top, flush right, keeping the picture's aspect.</summary>
    public static Vec4 Layout(int screenWidth, int screenHeight)
    {
        const float h = 0.26f, y = 0.02f;
        float w = PictureAspect * h / (screenWidth / (float)Math.Max(1, screenHeight));
        return new Vec4(1f - w, y, w, h);
    }

    protected override void OnAfterFrame()
    {
        if (line) line!.t2_Pos = new Vec3(uiPos.x + uiPos.z / 2f, 1f - uiPos.y - uiPos.w, 0f);
        mat?.SetVector("_Pos", uiPos);
        if (Input.GetKeyDown(KeyCode.Keypad0) || Input.GetKeyDown(KeyCode.A)) Run();
        if (Input.GetKeyDown(KeyCode.Keypad1) || Input.GetKeyDown(KeyCode.S)) Stop();
    }

    /// <summary>Starts showing unless fully shown; during hiding it turns the change around.</summary>
    public void Run()
    {
        if (progress >= 1f) return;
        Change(1f);
    }

    /// <summary>Starts hiding unless fully hidden.</summary>
    public void Stop()
    {
        if (progress <= 0f) return;
        Change(-1f);
    }

    private void Change(float direction)
    {
        dir = direction;
        StopStep(nameof(StartChange));
        StartStep(nameof(StartChange));
    }

    /// <summary>Enables or disables the panel's renderer; the callout line calls it each time it draws.</summary>
    public void Show(bool canShow)
    {
        if (render) render!.Enabled = canShow;
    }

    public IEnumerator StartChange()
    {
        while (true)
        {
            progress = Math.Clamp(progress + Time.DeltaTime * dir * 5f, 0f, 1f);
            mat?.SetFloat("_Transparent", progress);
            mat_line?.SetFloat("_Transparent", progress);
            var scan = GameGlobal.m_gamecontrol;
            if (dir > 0f)
            {
                uiPos.x = 1f + (initUIPos.x - 1f) * progress;
                if (progress >= 1f)
                {
                    if (line && scan) line!.mat = scan!.bm_BoneLine;
                    yield break;
                }
            }
            else if (progress <= 0f)
            {
                if (line && scan) line!.mat = scan!.bm_Transparent;
                yield break;
            }
            yield return null;
        }
    }
}
