using Engine;

namespace Reader;

/// <summary>
/// The "point the camera at a page" tip of the page-recognition modes: an animated picture with an optional
/// sound. It is visible exactly while the component is enabled.
/// </summary>
public abstract class RecognitionTipControl : Behaviour
{
    /// <summary>Tip pictures; entries 3 to 5 are an alternative set for entries 0 to 2.</summary>
    public Texture?[] recWordUITips = [];
    /// <summary>English tip pictures, taken in place of <see cref="recWordUITips"/> when the app runs in English.</summary>
    public Texture?[] recWordUITips_En = new Texture?[6];
    /// <summary>Sound-effect index per tip picture.</summary>
    public int[] recWordUISounds = [];
    /// <summary>Picture shown before recognition.</summary>
    public Texture? preRecWordTip;

    private bool _languageApplied;

    private Renderer? TipRenderer => Get<Renderer>();

    private ClipAnimation? TipAnimation => Get<ClipAnimation>();

    protected override void OnCreated() => ApplyLanguage();

    protected override void OnEnabled()
    {
        if (TipAnimation is { } a && a && !a.IsPlaying()) a.Play();
        if (TipRenderer is { } r && r) r.Enabled = true;
        Log.Info("recognition tip shown", Name);
    }

    protected override void OnDisabled()
    {
        if (TipRenderer is { } r && r) r.Enabled = false;
        if (TipAnimation is { } a && a && a.IsPlaying()) a.Stop();
    }

    /// <summary>On first activation, English pictures replace the tip pictures when the app asks for English.</summary>
    private void ApplyLanguage()
    {
        if (_languageApplied) return;
        _languageApplied = true;
        if (!LanguageController.Instant().isNeedChangeEnglish()) return;
        var tips = recWordUITips ?? [];
        var en = recWordUITips_En ?? [];
        for (int i = 0; i < tips.Length && i < en.Length; i++) tips[i] = en[i];
    }

    /// <summary>Shows picture <paramref name="index"/> and plays its sound, each when there is one.</summary>
    public void ShowRecWordUITips(int index)
    {
        if (index >= 0 && index < (recWordUITips?.Length ?? 0) && TipRenderer is { } r && r && r.Material is { } m)
            m.MainTexture = recWordUITips![index];
        if (index >= 0 && index < (recWordUISounds?.Length ?? 0) && GameGlobal.m_soundcontrol)
            GameGlobal.m_soundcontrol!.soundPlayByIndex(recWordUISounds![index]);
    }

    /// <summary>0 hides the picture; any other value shows the before-recognition picture.</summary>
    public void PreRecWordTipChanged(int index)
    {
        if (TipRenderer is not { } r || !r) return;
        if (index == 0)
        {
            r.Enabled = false;
            return;
        }
        if (r.Material is { } m) m.MainTexture = preRecWordTip;
        r.Enabled = true;
    }

    /// <summary>The scene's tip: a hidden quad with its material and clip animation, the component off until a mode shows it.</summary>
    public static void BuildTip(SceneObject holder)
    {
        holder.Add<MeshFilter>().SharedMesh = Mesh.Quad();
        var r = holder.Add<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Find("Unlit/Transparent"));
        r.Enabled = false;
        holder.Add<ClipAnimation>();
        if (holder.Get<RecognitionTipControl>() is { } tip) tip.Enabled = false;
    }

    /// <summary>Pictures 0 to 2 take the alternative pictures 3 to 5 (for the book that asks for them).</summary>
    public void ChangeRecWordUITips()
    {
        var tips = recWordUITips ?? [];
        _usualTips ??= (Texture?[])tips.Clone();
        for (int i = 0; i < 3 && i + 3 < tips.Length; i++) tips[i] = tips[i + 3];
    }

    /// <summary>The pictures as they were before the alternative set was taken: a new book starts from them.</summary>
    public void RestoreRecWordUITips()
    {
        if (_usualTips is not { } usual) return;
        _usualTips = null;
        var tips = recWordUITips ?? [];
        for (int i = 0; i < tips.Length && i < usual.Length; i++) tips[i] = usual[i];
    }

    private Texture?[]? _usualTips;
}

/// <summary>The encyclopedia mode's recognition tip ("RecWordTipUI").</summary>
public class UITipRecWordControl : RecognitionTipControl
{
}

/// <summary>The class-schedule mode's recognition tip ("ScheduleBookTipUI").</summary>
public class UITipClassScheduleWordControl : RecognitionTipControl
{
}
