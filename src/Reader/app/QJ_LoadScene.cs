using Engine;

namespace Reader;

/// <summary>Would load the scene of build index 1 at start-up; the reader has one scene, so it only logs.</summary>
public class QJ_LoadScene : Behaviour
{
    protected override void OnStarted() => Log.Warning($"{ChoseScene.NotSupported}: build index 1");
}
