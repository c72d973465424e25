using Engine.Mathematics;
using Label = NetModel.Player.WordTag_New;

namespace Reader;

/// <summary>
/// The screen layout of a model's labels, shared by both lesson lines. The labels, sorted top first, spread out from
/// the middle one: each label above it moves up until it clears the nearest overlapping label below by the spacing,
/// each label below moves down likewise; every target is clamped into the panel and the label slides towards it.
/// The lines differ in which labels take part (the classroom skips faded ones) and in how a label slides.
/// </summary>
public static class LabelLayout
{
    /// <param name="sorted">The labels, top first; at least one.</param>
    /// <param name="shown">Whether a label takes part; null: all do. One that does not only slides.</param>
    /// <param name="slide">Moves a label one step of <paramref name="dt"/> towards its target.</param>
    public static void Spread<T>(List<T> sorted, float spacing, float width, float height, float dt, Func<T, bool>? shown, Action<T, float> slide)
        where T : Label
    {
        float s = spacing;
        int count = sorted.Count, m = count / 2;
        Settle(sorted[m], sorted[m].m_UIPosition_Word, s, width, height, m, dt, slide);
        for (int i = m - 1; i >= 0; i--)
        {
            if (shown is not null && !shown(sorted[i])) { slide(sorted[i], dt); continue; }
            var p = sorted[i].m_UIPosition_Word;
            for (int j = i + 1; j < count; j++)
            {
                if (shown is not null && !shown(sorted[j])) continue;
                var q = sorted[j].m_UIPosition_Word;
                if (MathF.Abs(p.x - q.x) <= (sorted[i].m_TagWidth + sorted[j].m_TagWidth) / 2f && p.y - q.y < s) { p.y = q.y + s; break; }
            }
            Settle(sorted[i], p, s, width, height, i, dt, slide);
        }
        for (int i = m + 1; i < count; i++)
        {
            if (shown is not null && !shown(sorted[i])) { slide(sorted[i], dt); continue; }
            var p = sorted[i].m_UIPosition_Word;
            for (int j = i - 1; j >= 0; j--)
            {
                if (shown is not null && !shown(sorted[j])) continue;
                var q = sorted[j].m_UIPosition_Word;
                if (MathF.Abs(p.x - q.x) <= (sorted[i].m_TagWidth + sorted[j].m_TagWidth) / 2f && p.y - q.y > -s) { p.y = q.y - s; break; }
            }
            Settle(sorted[i], p, s, width, height, count - i, dt, slide);
        }
    }

    /// <summary>
    /// Clamps the target into the panel (its middle when the panel is narrower than the label), stores it, orders the
    /// label among its siblings (unless <paramref name="sibling"/> is -1), slides it and shows it.
    /// </summary>
    public static void Settle<T>(T label, Vec2 p, float spacing, float width, float height, int sibling, float dt, Action<T, float> slide)
        where T : Label
    {
        float hw = label.m_TagWidth / 2f, s = spacing;
        p.x = width - hw >= hw ? Math.Clamp(p.x, hw, width - hw) : width / 2f;
        p.y = height - s / 2f >= s / 2f ? Math.Clamp(p.y, s / 2f, height - s / 2f) : height / 2f;
        label.m_UIPosition_Word = p;
        if (sibling >= 0) label.Transform.SiblingIndex = sibling;
        slide(label, dt);
        label.ToggleVisible(true);
    }
}
