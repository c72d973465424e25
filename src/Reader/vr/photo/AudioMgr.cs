using Engine;

namespace Reader;

/// <summary>
/// The photo player's voices: a voice hot spot gazed at for <see cref="DwellSeconds"/> starts its commentary
/// (blinking while the gaze stays), the music is lowered while a voice plays and restored when it ends. The gaze
/// ray reports every frame (<see cref="trigger"/>, <see cref="resetTimer"/>). One instance for the whole run:
/// it keeps its current voice, dwell and countdown from one opening of the player to the next.
/// </summary>
public sealed class AudioMgr : Singleton<AudioMgr>
{
    /// <summary>How long a hot spot is looked at before its voice starts.</summary>
    public const float DwellSeconds = 3f;

    /// <summary>The object whose audio source plays the music.</summary>
    public const string MusicObjectName = "PanoSphere";

    public AudioSource? _pBGM;
    public AudioSource? _pAudio;
    public float _fTime;
    public float _fAudioLength;
    public bool _bEnabled = true;
    public bool _bPlayingCountdown;
    public float _fBGMVolumeScale = 0.25f;

    protected override void OnStarted()
    {
        if (!_pBGM) _pBGM = SceneObject.Find(MusicObjectName)?.Get<AudioSource>();
    }

    /// <summary>
    /// The music source of a newly built player's sphere. The one found at start belongs to the first opening;
    /// after the player has been left and opened again it is gone, and the music is the new sphere's.
    /// </summary>
    public void UseMusicSource(AudioSource? source) => _pBGM = source;

    /// <summary>The gaze stays on the voice hot spot <paramref name="pAudio"/> for another <paramref name="fDeltaTime"/> seconds.</summary>
    public void trigger(AudioSource? pAudio, float fDeltaTime)
    {
        if (!_bEnabled || !pAudio) return;
        if (!_pAudio)
        {
            _pAudio = pAudio;
            return;
        }
        _fTime += fDeltaTime;
        // the hot spot blinks: full at about 1.57 s, toward 0.14 at 3 s
        setColorAlpha(pAudio!.SceneObject, MathF.Sin(_fTime));
        if (_fTime < DwellSeconds) return;
        _fTime = 0f;
        if (ClipName(pAudio) != ClipName(_pAudio))
        {
            if (_pAudio!.IsPlaying)
            {
                _pAudio.Stop();
                setColorAlpha(_pAudio.SceneObject, 1f);
            }
            _pAudio = pAudio;
            playVoiceAndStartCountdown(true);
        }
        else if (!_pAudio!.IsPlaying) playVoiceAndStartCountdown(true);
    }

    private static string? ClipName(AudioSource? source) => source?.Clip?.Name;

    /// <summary>The gaze hit nothing: the dwell starts again.</summary>
    public void resetTimer() => _fTime = 0f;

    public void setBGMVolumeScale(float fScale) => _fBGMVolumeScale = Math.Clamp(MathF.Abs(fScale), float.Epsilon, 1f);

    public void setBGMVolume(float fScale)
    {
        if (_pBGM) _pBGM!.Volume *= fScale;
    }

    /// <summary>Plays the current voice; the music is lowered unless a voice was playing already (it is lowered then).</summary>
    public void playVoiceAndStartCountdown(bool bSetBGMVolume)
    {
        if (!_pAudio) return;
        _pAudio!.Play();
        if (bSetBGMVolume && !_bPlayingCountdown) setBGMVolume(_fBGMVolumeScale);
        _fAudioLength = _pAudio.Clip?.Length ?? 0f;
        _bPlayingCountdown = true;
    }

    protected override void OnFrame()
    {
        if (!_bPlayingCountdown) return;
        _fAudioLength -= Time.DeltaTime;
        if (_fAudioLength >= 0f) return;
        _bPlayingCountdown = false;
        _fAudioLength = 0f;
        setBGMVolume(1f / _fBGMVolumeScale);
    }

    /// <summary>Switches the voices off or, called again, on; switching off stops the playing voice.</summary>
    public void Stop()
    {
        bool was = _bEnabled;
        _bEnabled = !_bEnabled;
        if (was) StopVoice();
    }

    /// <summary>
    /// The player is left: the playing voice stops, the countdown ends and the current voice and music source are
    /// forgotten (their objects go with the player), and the voices are on for the next opening.
    /// </summary>
    public void PlayerLeft()
    {
        StopVoice();
        _bPlayingCountdown = false;
        _fAudioLength = 0f;
        _fTime = 0f;
        _pAudio = null;
        _pBGM = null;
        _bEnabled = true;
    }

    private void StopVoice()
    {
        if (!_pAudio || !_pAudio!.IsPlaying) return;
        _pAudio.Stop();
        setColorAlpha(_pAudio.SceneObject, 1f);
    }

    public bool isEnabled() => _bEnabled;

    /// <summary>The alpha of the material colour of the object's renderer (red, green and blue kept).</summary>
    public void setColorAlpha(SceneObject? obj, float fAlpha)
    {
        if (obj?.Get<Renderer>()?.Material is not { } material) return;
        var c = material.Color;
        material.Color = new Engine.Mathematics.ColorF(c.r, c.g, c.b, fAlpha);
    }
}
