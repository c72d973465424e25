using Engine;

namespace Reader;

/// <summary>A scene switch bound to a control. The reader runs in one scene built in code, so it only logs.</summary>
public class LoadExamples : Behaviour
{
    public void LoadExample(string level) => Log.Warning($"{ChoseScene.NotSupported}: {level}", Name);
}
