using Engine;

namespace Reader;

/// <summary>
/// Buttons of a mini-game page that show the game's linked model, run one operation of the runner's current
/// level, or jump to a level. Indices outside the runner's lists are refused with an error, as the runner does.
/// </summary>
public sealed class GameShowModel : Behaviour
{
    private NormalGameRunner? norgame;

    protected override void OnStarted()
    {
        Log.Info("====Start====");
        norgame = Get<NormalGameRunner>();
    }

    public void ShowModel() => GameGlobal.m_gamecontrol?.Gameshowmodel();

    /// <summary>Runs operation <paramref name="index"/> of the runner's current level as a step of this component.</summary>
    public void ButtonClickEvent(int index)
    {
        Log.Info("====ButtonClickEvent====");
        if (Runner() is not { } r) return;
        var levels = r.Levels ?? [];
        if (r.levelindex < 0 || r.levelindex >= levels.Length)
        {
            Log.Error($"ButtonClickEvent: level {r.levelindex} is not one of the {levels.Length} levels", SceneObject.Name);
            return;
        }
        var ops = levels[r.levelindex]?.Operations ?? [];
        if (index < 0 || index >= ops.Length || ops[index] is null)
        {
            Log.Error($"ButtonClickEvent: operation {index} is not one of the {ops.Length} operations of level {r.levelindex}", SceneObject.Name);
            return;
        }
        StartStep(r.DoOneOperation(ops[index]));
    }

    /// <summary>Sets the runner's level (the games keep theirs) and starts its Begin operations.</summary>
    public void ChangeLevel(int levelindex)
    {
        if (Runner() is not { } r) return;
        int count = r.Levels?.Length ?? 0;
        if (levelindex < 0 || levelindex >= count)
        {
            Log.Error($"ChangeLevel: level {levelindex} is not one of the {count} levels", SceneObject.Name);
            return;
        }
        r.levelindex = levelindex;
        r.MessageBegin();
    }

    private NormalGameRunner? Runner()
    {
        if (norgame) return norgame;
        Log.Error("GameShowModel: no level runner on this object", SceneObject.Name);
        return null;
    }
}
