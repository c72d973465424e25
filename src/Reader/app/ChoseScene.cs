using System.Collections;
using Engine;

namespace Reader;

/// <summary>Scene switching bound to buttons. The reader runs in one scene built in code, so this only logs.</summary>
public class ChoseScene : Behaviour
{
    public const string NotSupported = "scene loading is not supported";

    /// <summary>The load operation of <see cref="loadScene"/>; stays empty here.</summary>
    public IAsyncOp? async;

    public void choseScene(string name) => Log.Warning($"{NotSupported}: {name}");

    public IEnumerator loadScene(string name)
    {
        Log.Warning($"{NotSupported}: {name}");
        yield break;
    }
}
