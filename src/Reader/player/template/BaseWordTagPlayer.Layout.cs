/*
 * Runs the listed labels through one layout pass per physics step: destroyed ones are dropped, the
 * rest are projected from world to panel coordinates, then sorted and handed to
 * LabelLayout.Spread. A raised startShowTag on the game manager starts DelayShowTag, and nothing
 * is laid out until that has set isStartShowTag. The list is shared with the code that lists and
 * hides labels, and is trimmed and sorted in place here.
 */
using System.Collections;
using CustomTemplet;
using Engine;
using Engine.Mathematics;
using Reader;

namespace NetModel.Player;

/// <summary>The layout of the listed labels, once per physics step, after the lesson's start delay.</summary>
public partial class BaseWordTagPlayer
{
    private static readonly Comparison<WordTag_New> s_posCompare = PosCompare2;

    protected override void OnPhysicsStep() => UpdateWordTagPositions2(Time.FixedDeltaTime);

    /// <summary>
    /// Puts the larger y first: 300 against 200 gives -1, equal heights give 0.
    /// </summary>
    public static int PosCompare2(WordTag_New a, WordTag_New b)
        => a.m_UIPosition_Word.y > b.m_UIPosition_Word.y ? -1 : a.m_UIPosition_Word.y < b.m_UIPosition_Word.y ? 1 : 0;

    public IEnumerator DelayShowTag()
    {
        float wait = GameManager._Instance is { } gm && gm ? gm.startWaitTime : 0f;
        Log.Info("final delay time : " + wait.ToString(System.Globalization.CultureInfo.InvariantCulture), Name);
        yield return Wait.Seconds(wait);
        isStartShowTag = true;
    }

    public void UpdateWordTagPositions2(float dt)
    {
        var list = m_ShowingWordTagsList;
        // Leaves before the start flag is read, so the delay begins only once a label is listed.
        if (list.Count == 0) return;
        if (GameManager._Instance is { } gm && gm && gm.startShowTag)
        {
            StartStep(DelayShowTag());
            gm.startShowTag = false;
        }
        if (!isStartShowTag) return;
        list.RemoveAll(l => !l);
        if (list.Count == 0) return;
        var cam = Camera.Main;
        foreach (var label in list) Project(label, cam);
        if (list.Count == 1)
        {
            list[0].UpdatePosition(dt);
            list[0].ToggleVisible(true);
            return;
        }
        list.Sort(s_posCompare);
        LabelLayout.Spread(list, m_WordTagSpacing, screenWidth, screenHeight, dt, null, s_slide);
    }

    private static readonly Action<WordTag_New, float> s_slide = (label, dt) => label.UpdatePosition(dt);

    private void Project(WordTag_New label, Camera? cam)
    {
        // Without a live camera, or with either node missing, the label keeps its last panel
        // positions.
        if (cam is null || !cam || !label.m_WordTrans || !label.m_PoinTrans) return;
        var word = cam.WorldToScreenPoint(label.m_WordTrans!.Position);
        var point = cam.WorldToScreenPoint(label.m_PoinTrans!.Position);
        label.TweenColor(word.z, point.z, m_Value_Offset);
        label.m_UIPosition_Word = ToPanel(new Vec2(word.x, word.y));
        label.m_UIPosition_Point = ToPanel(new Vec2(point.x, point.y));
    }

    private static Vec2 ToPanel(Vec2 screen)
        => panel_WordTags && RectMath.ScreenToLocal(panel_WordTags!, screen, null, out var local) ? local : screen;
}
