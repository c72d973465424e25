using System.Collections;
using Engine;

namespace Halvo;

/// <summary>
/// The classroom lesson manager, the one instance of a classroom lesson, brought into the scene with the
/// classroom's template. Only what the courseware dispatcher calls is here so far: it takes the bundle path and the
/// placed model and keeps them.
/// </summary>
public class GameManager : Behaviour
{
    public static GameManager? _Instance;

    /// <summary>The classroom bundle the lesson was started with.</summary>
    public string? bundlePath;

    /// <summary>The model the dispatcher placed.</summary>
    public SceneObject? model;

    public void Init() { }

    public IEnumerator StartHalvo(string path)
    {
        bundlePath = path;
        yield break;
    }

    public void Init_Model(SceneObject fbx) => model = fbx;

    public void ModelReset() { }

    [StaticReset]
    private static void ResetStatics() => _Instance = null;

    protected override void OnCreated() => _Instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_Instance, this)) _Instance = null;
    }
}
