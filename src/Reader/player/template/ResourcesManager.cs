using System.Collections;
using Common;
using Engine;
using NetModel.Data;
using NetModel.Player;
using Reader;

namespace NetModel.Resource;

/// <summary>The entry point of a lesson model's build: runs the actor's build as its own deferred step, and reads a lesson's background music.</summary>
public class ResourcesManager : Behaviour
{
    public static ResourcesManager? _Instance;

    /// <summary>The live manager, set when it is created; none once it is destroyed.</summary>
    public static ResourcesManager? Instance => _Instance is { } m && m ? m : null;

    public List<Action> m_Event_StartLoad = new();
    public List<Action> m_Event_EndLoad = new();
    public SceneObject? m_ModelObject;
    protected Data_Nml? m_CustomData_Nml;

    public Data_Nml? Data_Nml => m_CustomData_Nml;
    public readonly string m_ModelName = "Model";
    public readonly string m_AnimCtrlName = "AnimCtrl";
    public readonly string m_GroundDataName = "ModelGroundData";
    public readonly string m_MirrorDataName = "ModelMirrorData";
    public readonly string m_ModelEffBundleName = "NmlBundle.unity3d";

    [StaticReset]
    private static void ResetStatics() => _Instance = null;

    protected override void OnCreated() => _Instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_Instance, this)) _Instance = null;
    }

    public void RegisterStartLoadEvents(params Action[] listeners) => m_Event_StartLoad = new List<Action>(listeners ?? []);
    public void RegisterEndLoadEvents(params Action[] listeners) => m_Event_EndLoad = new List<Action>(listeners ?? []);

    public IEnumerator LoadNetworkResources<T>(Data_Nml data, BaseActor actor) where T : BaseAvatar
    {
        if (data is null || actor is null || !actor) { Log.Error("a lesson build needs a record and an actor", Name); yield break; }
        yield return StartStep(actor.Init<T>(data));
    }

    /// <summary>
    /// Reads the record's music from the folder and hands it to the actor. The music's name must be one file name:
    /// another is refused (logged) and no music loads.
    /// </summary>
    protected internal IEnumerator LoadBGM(string folder, ResInfoData info, BaseActor actor)
    {
        var name = info?.bgmName ?? "";
        if (name.Length == 0) { yield return null; yield break; }
        if (!ContentPath.IsSafeSegment(name))
        {
            Log.Error($"Loading BGM Error: the music name \"{name}\" is not a single file name", Name);
            yield break;
        }
        var reader = new CustomWWW((folder ?? "") + "/" + name);
        try
        {
            if (reader.www is null) { Log.Error("Loading BGM Error: " + reader.error, Name); yield break; }
            yield return reader.www;
            if (!CommonHelper.IsWWWCorrect(reader.www, "Loading BGM Error: ")) yield break;
            if (!AudioClip.TryFromBytes(reader.www.Bytes, name, out var clip, out var error) || clip is null)
            {
                Log.Error("Loading BGM Error: " + error, Name);
                yield break;
            }
            info!.SetBGM(clip);
            if (actor) actor.InitBGM(clip);
        }
        finally { reader.Dispose(); }
    }
}
