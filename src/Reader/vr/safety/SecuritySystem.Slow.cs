using System.Globalization;
using Engine;
using Engine.Mathematics;
using Platform.Widgets;

namespace Reader;

// Slow motion of the wrong chain's figures: the slow-motion figure's clip slows to a tenth, freezes at its stop
// time while the camera circles the scene (or flies to a point first), and speeds up again when the content says
// so; the step's sounds and particles follow the clip's speed. One step of it per physics step.
public partial class SecuritySystem_v1
{
    /// <summary>The clip speed of slow motion.</summary>
    public const float SlowSpeed = 0.1f;

    /// <summary>How fast the camera flies to the circling point and back, in units per second.</summary>
    public const float FlightUnitsPerSecond = 20f;

    /// <summary>The slow-motion figure's clip state.</summary>
    private AnimationState? SlowState => tempSecurityModel?.Ani is { } ani && ani ? ani[tempSecurityModel.AniName] : null;

    /// <summary>Whether the animation waited for is still playing.</summary>
    public bool ListeningAniEnd() => TempAnimation && TempAnimation!.IsPlaying();

    /// <summary>One physics step of slow motion, the camera's flight and the step's sounds and particles.</summary>
    public void DoSlowAni()
    {
        var state = SlowState;
        if (isDoSlowAni)
        {
            bool already = AniSpeed <= SlowSpeed;
            SetSpeed(state, SlowSpeed);
            if (already)
            {
                isDoSlowAni = false;
                isWaitStop = true;
            }
        }
        if (isWaitStop && state is not null && state.Time >= tempSecurityModel!.StopTime)
        {
            StopAni();
            isWaitStop = false;
        }
        if (isDoAccelerateAni)
        {
            bool already = AniSpeed >= 1f;
            SetSpeed(state, 1f);
            if (already) isDoAccelerateAni = false;
        }
        if (isRotateAroundMoveToAnimal && Exists(SecurityMoveToObj) && FlyCamera(SecurityMoveToObj!.Position))
        {
            isRotateAroundMoveToAnimal = false;
            StartOrbit();
        }
        if (isRotateAroundMoveBack && FlyCamera(ZeroPosition))
        {
            isRotateAroundMoveBack = false;
            isDoAccelerateAni = true;
        }
        bool timed = tempSecurityModel is not null && state is not null;
        foreach (var p in SecurityPartical)
        {
            if (p is null || !OfStep(p.SecurityStep) || p.IsDoPlay || !p.ParticleSystem) continue;
            if (timed && state!.Time >= p.PlayTime)
            {
                p.ParticleSystem!.Play();
                p.IsDoPlay = true;
            }
        }
        foreach (var p in SecurityPartical)
            if (p?.ParticleSystem is { } ps && ps && ps.IsPlaying) ps.SimulationSpeed = isAniStop ? 0f : AniSpeed;
        foreach (var a in SecurityAudio)
        {
            if (a is null || !OfStep(a.SecurityStep) || a.IsDoPlay || !a.AudioSource) continue;
            if (timed && state!.Time >= a.PlayTime && !a.AudioSource!.IsPlaying)
            {
                a.AudioSource.Play();
                a.IsDoPlay = true;
            }
        }
        foreach (var a in SecurityAudio)
        {
            if (a?.AudioSource is not { } source || !source || !source.IsPlaying) continue;
            source.Pitch = isAniStop ? 0f : AniSpeed;
            source.Volume = AniSpeed == 1f ? 1f : 0f; // slow motion is silent
        }
    }

    private void SetSpeed(AnimationState? state, float speed)
    {
        AniSpeed = speed;
        if (state is not null) state.Speed = speed;
    }

    /// <summary>Freezes the slow-motion figure; the camera circles the scene, at once or after flying to its point.</summary>
    public void StopAni()
    {
        isAniStop = true;
        if (SlowState is { } state) state.Speed = 0f;
        isDoSlowAni = false;
        if (tempSecurityModel?.ModelRotatePlan == ModelRotatePlan.MoveToThenRotateAround) isRotateAroundMoveToAnimal = true;
        else StartOrbit();
    }

    /// <summary>Ends the freeze: the speed comes back at once, or after the camera has flown back home.</summary>
    public void ChangeisDoAccelerateAni()
    {
        isAniStop = false;
        if (tempSecurityModel?.ModelRotatePlan == ModelRotatePlan.MoveToThenRotateAround) isRotateAroundMoveBack = true;
        else isDoAccelerateAni = true;
    }

    // the camera one physics step nearer to the point; true once it stands there, written with three decimals
    private bool FlyCamera(Vec3 to)
    {
        if (!Exists(MainCamera)) return false;
        if (SameWritten(MainCamera!.Position, to)) return true;
        MainCamera.Position = Vec3.MoveTowards(MainCamera.Position, to, FlightUnitsPerSecond * Time.FixedDeltaTime);
        return false;
    }

    /// <summary>Whether two points agree in x, y and z written with three decimals.</summary>
    public static bool SameWritten(Vec3 a, Vec3 b)
    {
        static string S(float v) => v.ToString("F3", CultureInfo.InvariantCulture);
        return S(a.x) == S(b.x) && S(a.y) == S(b.y) && S(a.z) == S(b.z);
    }

    /// <summary>The camera goes onto the circling parent, which stands at the circled point and turns it round; the gyroscope keeps turning it there.</summary>
    private void StartOrbit()
    {
        if (!Exists(MainCamera) || !Exists(CameraTrackObjParent))
        {
            Log.Warning("safety scenario: no camera or circling parent; the camera stays", Name);
            return;
        }
        if (Exists(CameraTempObjParent)) MainCamera!.SetParent(CameraTempObjParent, keepWorldPose: true);
        var track = CameraTrackObjParent!;
        if (track.SceneObject.Get<TrackObj>() is { } follow) follow.Enabled = false;
        if (Exists(SecurityTrackObj)) track.Position = SecurityTrackObj!.Position;
        MainCamera!.SetParent(track, keepWorldPose: true);
        // the gyroscope goes on turning the camera on the circling parent in the frame of its own rig, which the
        // circling parent now carries: a device held upright sees the scene upright while it is carried round, and
        // the same attitude gives the same upright view in the gyroscope rig the exit gives back
        if (MainCamera.SceneObject.Get<GyroGameUpdate>() is { } gyro) gyro.CarryOn(track);
        if (track.SceneObject.Get<TweenRotation>() is { } turn)
        {
            turn.ResetToBeginning();
            turn.PlayForward();
        }
    }
}
