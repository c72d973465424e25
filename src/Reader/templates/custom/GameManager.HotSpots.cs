/*
 * Turns the lesson's hot-spot records into triggers, which the actor receives, and into points,
 * which end up below the model. InitTriggers runs near the end of the lesson load; the actions it
 * attaches play a record's interactions at once or offer them in the choice panel. InitHotSpots is
 * a separate stepwise build that waits for each InitHotSpot in turn and files the points in
 * m_Dic_Triggers, keyed by record reference. GetPoint and GetPointByBase read that dictionary, and
 * the manager's OnDestroyed clears up what an interrupted build left at the scene's root.
 */
using System.Collections;
using Engine;
using Engine.Mathematics;
using NetModel.Player;
using Reader;

namespace CustomTemplet;

public partial class GameManager
{
    /// <summary>One trigger per <see cref="InteractionType.Normal"/> or <see cref="InteractionType.Sub"/> hot spot, named "Tirgger_" and a running number.</summary>
    public void InitTriggers(List<AnimInteraction>? animInteractions)
    {
        // Counts the triggers made, not the list positions, so skipped records leave no gap:
        // Normal, null, Sub gives "Tirgger_0" and "Tirgger_1", while the points of the same two
        // records end in "_0" and "_2".
        int k = 0;
        foreach (var spot in animInteractions ?? [])
        {
            if (spot is null) continue;
            Trigger_Base? trigger = spot.interactionType switch
            {
                InteractionType.Normal => InitTrigger_Normal(k, spot),
                InteractionType.Sub => InitTrigger_Sub(k, spot),
                _ => null,
            };
            if (trigger is null) continue;
            k++;
            if (m_Actor) m_Actor!.AddHotSpot(trigger);
        }
    }

    private T MakeTrigger<T>(int index, AnimInteraction spot) where T : Trigger_Base
    {
        var copy = m_Prefab_Trigger ? EngineObject.Instantiate(m_Prefab_Trigger!) : new SceneObject("Trigger");
        copy.Name = TriggerPrefix + index;
        copy.SetActive(true);
        var trigger = copy.Add<T>();
        var parent = m_Actor ? spot.GetParent(m_Actor!.Transform) : null;
        trigger.Init((float)spot.openTime, spot.triggerPos.GetVector(), spot.triggerScale.GetVector(), parent, spot.baseData is not null);
        return trigger;
    }

    public Trigger_Base InitTrigger_Normal(int index, AnimInteraction interaction)
    {
        var trigger = MakeTrigger<BaseTrigger>(index, interaction);
        trigger.AddAction(() =>
        {
            // Tested when the action runs, so triggers made before the drag game stay in place and
            // do nothing until ExitGame clears the flag.
            if (isGaming) return;
            if (m_Actor) m_Actor!.ClearInterPlayers();
            playInteraction(interaction);
        });
        return trigger;
    }

    public Trigger_Base InitTrigger_Sub(int index, AnimInteraction interaction)
    {
        var trigger = MakeTrigger<SubTrigger>(index, interaction);
        trigger.AddAction(() =>
        {
            if (isGaming) return;
            if (m_Actor) m_Actor!.ClearInterPlayers();
            if (!m_Panel_SubTriggers) return;
            // The panel's answer decides the labels' state: they pause while it has opened and
            // resume when it has not.
            bool opened = m_Panel_SubTriggers!.Init(trigger.Transform, interaction, playInteraction);
            if (!m_Actor) return;
            if (opened) m_Actor!.PauseWordTags();
            else m_Actor!.UnPauseWordTags();
        });
        return trigger;
    }

    /// <summary>One hot-spot point per hot spot (one frame each), then the points' parent goes below the model.</summary>
    public IEnumerator InitHotSpots(List<AnimInteraction>? animInteractions)
    {
        Log.Info("+++ start init hot sports", Name);
        if (animInteractions is null || animInteractions.Count == 0) yield break;
        var model = SceneObject.Find(ModelPath);
        // Read before the build, which spends a frame on each new point, and written back at the
        // end, so the model's grandparent keeps this rotation whatever turned it meanwhile. Stays
        // null, and nothing is restored, when the model isn't there yet.
        var keep = model?.Transform.Parent?.Parent?.LocalEulerAngles;
        for (int i = 0; i < animInteractions.Count; i++)
            if (animInteractions[i] is { } spot) yield return StartStep(InitHotSpot(spot, i));
        // Looked up again because the model may have been replaced or destroyed during the frames
        // above.
        model = SceneObject.Find(ModelPath);
        if (model is null || m_HotSpotsParent is null) { Log.Info("+++++ not find model", Name); yield break; }
        m_HotSpotsParent.SetParent(model.Transform, false);
        m_HotSpotsParent.LocalScale = Vec3.one;
        if (keep is { } angles && model.Transform.Parent?.Parent is { } grand) grand.LocalEulerAngles = angles;
    }

    public IEnumerator InitHotSpot(AnimInteraction animInteraction, int index)
    {
        // A destroyed point counts as missing: it is built anew and its dictionary entry
        // overwritten. A live one is only switched on, without spending a frame.
        if (m_Dic_Triggers.TryGetValue(animInteraction, out var existing) && existing)
        {
            existing.SetActive(true);
            yield break;
        }
        m_HotSpotPrefab = SceneObject.Find(PointCanvasName + "/" + PointTemplateName);
        m_HotSpotsParent = SceneObject.Find(BaseWordTagPlayer.TriggerParentName)?.Transform;
        if (m_HotSpotsParent is null)
        {
            m_HotSpotsParent = new SceneObject(BaseWordTagPlayer.TriggerParentName).Transform;
            Log.Info("Not find  dianParents", Name);
        }
        var point = m_HotSpotPrefab is not null ? EngineObject.Instantiate(m_HotSpotPrefab, Vec3.zero, Quat.identity) : new SceneObject(PointTemplateName);
        // During the coming frame the point has no parent and no dictionary entry, so this field
        // is the only way for the clean-up to find it.
        _pointBeingMade = point;
        yield return null;
        _pointBeingMade = null;
        if (!point) yield break;
        point.Name = (m_HotSpotPrefab?.Name ?? PointTemplateName) + "_" + index;
        point.Transform.SetParent(m_HotSpotsParent, false);
        point.Transform.LocalPosition = (animInteraction.triggerPos ?? new CVector3()).GetVector();
        var s = (animInteraction.triggerScale ?? new CVector3(1f, 1f, 1f)).GetVector();
        // Drops the sign and caps each axis at 1.01: (-2, 0.5, 1) becomes (1.01, 0.5, 1).
        point.Transform.LocalScale = new Vec3(Math.Min(Math.Abs(s.x), 1.01f), Math.Min(Math.Abs(s.y), 1.01f), Math.Min(Math.Abs(s.z), 1.01f));
        point.Transform.LocalEulerAngles = new Vec3(0f, 180f, 0f);
        point.SetActive(false);
        m_Dic_Triggers[animInteraction] = point;
        Log.Info($"+++ Create hotSpot，hotSpot name: {point.Name} {point.Transform.LocalPosition} {point.Transform.LocalScale}", Name);
    }

    // the hot-spot point made this frame, not yet under the points' parent
    [NotCopied] private SceneObject? _pointBeingMade;

    /// <summary>
    /// The points and their parent a build cut short left at the scene's root (the lesson left while its hot spots were
    /// being made, before their parent went below the model): destroyed with this manager.
    /// </summary>
    private void DropHotSpotsLeftAtTheRoot()
    {
        // Only parentless objects are destroyed here; a point already under the points' parent
        // goes with that parent.
        if (_pointBeingMade is { } made && made && made.Transform.Parent is null) Destroy(made);
        _pointBeingMade = null;
        foreach (var point in m_Dic_Triggers.Values)
            if (point && point.Transform.Parent is null) Destroy(point);
        if (m_HotSpotsParent is { } parent && parent.SceneObject && parent.Parent is null) Destroy(parent.SceneObject);
    }

    public SceneObject? GetPoint(AnimInteraction? animInteraction)
    {
        if (animInteraction is null || m_Dic_Triggers.Count == 0) { Log.Info("Not find point by data", Name); return null; }
        // Matches the record instance itself; another record with equal contents finds nothing.
        return m_Dic_Triggers.TryGetValue(animInteraction, out var p) && p ? p : null;
    }

    public SceneObject? GetPointByBase(BaseInteractionData? baseData)
    {
        if (baseData is null || m_Dic_Triggers.Count == 0) return null;
        foreach (var (spot, point) in m_Dic_Triggers)
        {
            // A match whose point is destroyed is passed over and the search goes on, since
            // several records may share one baseData.
            if (!ReferenceEquals(spot.baseData, baseData) || !point) continue;
            Log.Info("find hot game go: " + point.Name, Name);
            return point;
        }
        return null;
    }
}
