using System.Collections;
using Engine;
using Engine.Hosting;
using Engine.Mathematics;
using Platform.Host;

namespace SpeechRecognitionGame;

/// <summary>
/// The speech game's own door to the host: the one call the game needs. The host's current activity is read
/// when this component starts; until then the call does nothing.
/// </summary>
public class GameInteraction : Behaviour
{
    private static IHostActivity? s_activity;

    /// <summary>The activity cached at start, or null.</summary>
    public static IHostActivity? CurrentActivity => s_activity;

    protected override void OnStarted() => s_activity = HostSeam.Current.CurrentActivity;

    [StaticReset]
    private static void ResetStatics() => s_activity = null;

    /// <summary>Asks the host to listen for the child's answer.</summary>
    public static void MsgOnSpeechButtonClicked() => s_activity?.Call("MsgOnSpeechButtonClicked");
}

/// <summary>The game's log, which writes nothing (as the reader's own <see cref="Reader.MDLog"/>).</summary>
public static class MDLog
{
    public static void Log(string text) => Reader.MDLog.Log(text);

    public static void Log(object? message) => Reader.MDLog.Log(message);

    public static void LogError(string text) => Reader.MDLog.LogError(text);
}

/// <summary>The game's background-music switch.</summary>
public class BgmCtrller : Behaviour
{
    public AudioSource? m_AudioSource;

    public void RestartBgm()
    {
        if (m_AudioSource && m_AudioSource!.Alive) m_AudioSource.Play();
    }

    public void PauseBgm()
    {
        if (m_AudioSource && m_AudioSource!.Alive) m_AudioSource.Pause();
    }
}

/// <summary>
/// The game's marker-less placement: the reader's pose record, looking straight ahead (rotation 0 instead of
/// a half turn), which places itself in front of the camera and follows it while the device is tilted, by
/// the acceleration's z always (the reader's placement holds still in super-4D).
/// </summary>
public class SetModelTransform : Reader.ModelPoseRecord
{
    public float userAccelerationTemp;

    public SetModelTransform() => rot = Vec3.zero;

    /// <summary>The host's user acceleration, asked of the current activity on every call; 0 without a host.</summary>
    public static double MsgGetUserAcceleration()
        => HostSeam.Current.CurrentActivity is { } a ? a.Call<double>("MsgGetUserAcceleration") : 0.0;

    public void InitModelTransformRotAndScale()
    {
        if (Camera.Main is not { } cam) return;
        var t = Transform;
        t.SetParent(cam.Transform, keepWorldPose: false);
        t.LocalEulerAngles = rot;
        if (!isSupportGyro)
        {
            t.LocalPosition = pos;
            t.LocalScale = scale;
            return;
        }
        t.Rotation = Quat.Euler(0f, t.EulerAngles.y, 0f);
        t.LocalScale = scale;
        userAccelerationTemp = Input.Acceleration.z;
        t.LocalPosition = pos;
        t.SetParent(null, keepWorldPose: true);
        StartStep(nameof(UpdateModelTransformPos));
    }

    /// <summary>While the device is tilted (acceleration z outside (−0.3, 0.1)) the object is put in front of the camera each frame; once upright, a last time.</summary>
    public IEnumerator UpdateModelTransformPos()
    {
        float z = Input.Acceleration.z;
        if (!Reader.FourDExperienceModelControl.IsUpright(z))
        {
            userAccelerationTemp = z;
            Replace();
            yield return null;
            StartStep(nameof(UpdateModelTransformPos));
            yield break;
        }
        Replace();
    }

    private void Replace()
    {
        if (Camera.Main is not { } cam) return;
        Transform.SetParent(cam.Transform, keepWorldPose: false);
        Transform.LocalPosition = pos;
        Transform.SetParent(null, keepWorldPose: true);
    }
}

/// <summary>
/// The development scene's loader: one frame after it starts it opens "Export/MainScene.unity3d" of the
/// persistent data folder and places a copy of its main asset.
/// </summary>
public class TestScene : Behaviour
{
    public const string ScenePath = "/Export/MainScene.unity3d";

    protected override void OnStarted() => StartStep(Load());

    private IEnumerator Load()
    {
        yield return null;
        var request = FileRequest.Get("file://" + Application.PersistentDataPath + ScenePath);
        yield return request;
        var bundle = request.Error is null ? AssetBundle.LoadFromMemory(request.Bytes) : null;
        request.Dispose();
        if (bundle is null)
        {
            Log.Error($"test scene: {ScenePath} is not a bundle");
            yield break;
        }
        if (bundle.MainAsset is SceneObject main) Instantiate(main);
        bundle.Unload(false);
    }
}

/// <summary>
/// The speech game's components share short names with the reader's own ("GameControl", "SetModelTransform"
/// …): the short names stay the reader's, and the game's are stored and found under their full names.
/// </summary>
public static class SpeechGameTypes
{
    public static void Register()
    {
        TypeRegistry.Register<GameInteraction>(typeof(GameInteraction).FullName!);
        TypeRegistry.Register<GameControl>(typeof(GameControl).FullName!);
        TypeRegistry.Register<SetModelTransform>(typeof(SetModelTransform).FullName!);
        TypeRegistry.Register<GestureControlForARGyro>(typeof(GestureControlForARGyro).FullName!);
        TypeRegistry.Register<Reader.GameInteraction>(nameof(Reader.GameInteraction));
        TypeRegistry.Register<Reader.GameControl>(nameof(Reader.GameControl));
        TypeRegistry.Register<Reader.SetModelTransform>(nameof(Reader.SetModelTransform));
        TypeRegistry.Register<Reader.GestureControlForARGyro>(nameof(Reader.GestureControlForARGyro));
    }
}
