using Engine;
using Platform.Widgets;

namespace Reader;

/// <summary>
/// The star display of how well the camera picture can be recognised (zero to three stars), shown on the
/// image widget of its object; the page lamp picks the picture, a toggle control shows and hides it.
/// </summary>
public class NftStartValueCrlNGUI : Behaviour
{
    public const string ShowText = "显示识别度";
    public const string HideText = "隐藏识别度";

    public bool isVisible;

    /// <summary>Text widget of the toggle control.</summary>
    public UILabel? m_Text;

    /// <summary>Star pictures for zero to three stars, and the English set.</summary>
    public Texture?[] recEffect = new Texture?[4];
    public Texture?[] recEffect_En = new Texture?[4];

    private UITexture? Image => Get<UITexture>();

    protected override void OnStarted()
    {
        if (!LanguageController.Instant().isNeedChangeEnglish()) return;
        for (int i = 0; i < recEffect.Length && i < recEffect_En.Length; i++) recEffect[i] = recEffect_En[i];
    }

    private void Show(int stars)
    {
        if (Image is not { } image)
        {
            Log.Error("Star display: its object has no image widget", Name);
            return;
        }
        image.MainTexture = stars < recEffect.Length ? recEffect[stars] : null;
    }

    public void RecognitionZeroStart() => Show(0);
    public void RecognitionOneStart() => Show(1);
    public void RecognitionTwoStart() => Show(2);
    public void RecognitionThreeStart() => Show(3);

    public void EnableStar()
    {
        if (Image is { } image) image.Enabled = true;
    }

    public void DisableStar()
    {
        if (Image is { } image) image.Enabled = false;
    }

    public void StarControl()
    {
        if (isVisible)
        {
            DisableStar();
            if (m_Text is not null) m_Text.Text = ShowText;
        }
        else
        {
            EnableStar();
            if (m_Text is not null) m_Text.Text = HideText;
        }
        isVisible = !isVisible;
    }
}
