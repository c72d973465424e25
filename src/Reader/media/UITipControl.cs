using System.Collections;
using Engine;

namespace Reader;

/// <summary>
/// The gesture tips on "Game" (rotate, scale and the general tip), each book's shown once, hidden 5 s later.
/// Only what the scan controller drives is kept here: which tips show and for which books they have shown.
/// </summary>
public class UITipControl : Behaviour
{
    public const float ShowSeconds = 5f;

    public bool rotateTipShown;
    public bool scaleTipShown;
    public bool generalTipShown;

    private readonly HashSet<string> _booksShown = new(StringComparer.Ordinal);

    /// <summary>True when any gesture tip shows.</summary>
    public bool AnyTipShown => rotateTipShown || scaleTipShown || generalTipShown;

    /// <summary>Shows the rotate, scale and general tips for the book, once per book; they hide after 5 s.</summary>
    public void ShowUITip2(string bookId, bool rotate, bool scale)
    {
        if (!_booksShown.Add(bookId ?? "")) return;
        rotateTipShown = rotate;
        scaleTipShown = scale;
        generalTipShown = true;
        StopStep(nameof(HideTipsLater));
        StartStep(nameof(HideTipsLater));
    }

    /// <summary>Stops the tip steps and hides every gesture tip.</summary>
    public void HideAllUITip()
    {
        StopAllSteps();
        rotateTipShown = scaleTipShown = generalTipShown = false;
    }

    private IEnumerator HideTipsLater()
    {
        yield return Wait.Seconds(ShowSeconds);
        rotateTipShown = scaleTipShown = generalTipShown = false;
    }
}
