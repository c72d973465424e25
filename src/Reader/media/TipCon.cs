using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>A small text pop-up on a screen canvas: shows a text for 3 seconds, a newer text restarting the time.</summary>
public class TipCon : Behaviour
{
    public const float ShowSeconds = 3f;

    public TextLabel? text;
    public string value = "";

    protected override void OnStarted()
    {
        text = GetInChildren<TextLabel>(true);
        Transform.LocalScale = Vec3.zero;
    }

    public void ShowTip(string str)
    {
        Transform.LocalScale = Vec3.zero;
        value = str ?? "";
        StopStep(nameof(Show));
        StartStep(nameof(Show));
    }

    private IEnumerator Show()
    {
        if (text is not null) text.Text = value;
        Transform.LocalScale = Vec3.one;
        yield return Wait.Seconds(ShowSeconds);
        Transform.LocalScale = Vec3.zero;
        if (text is not null) text.Text = "";
    }
}
