using Engine;
using Reader;
using ZeRovu.Data;

namespace ZeRovu
{
    /// <summary>
    /// Plays rows of a clip table (narration or sound effects) on its object's audio source. The source's pitch follows
    /// the engine's time scale and it is silent at any speed other than 1; the scaled time left of the clip started last
    /// is counted, and the narration player ("AudioPlayer") sends "AudioOver" upwards when it runs out. A source paused by
    /// a time scale of 0 resumes with the lesson.
    /// </summary>
    public class AudioClipPlayer : Behaviour
    {
        public AudioClipData.Data?[] m_ClipDatas = [];
        public AudioSource? m_Source;
        public float m_ClipLength;
        public bool m_IsAudioPlayer;

        /// <summary>Clips started since set-up.</summary>
        [NotCopied] public int startCount;

        // the source was paused here because the lesson stood still
        private bool _pausedByScale;

        [NotByName]
        public void Init(IReadOnlyList<AudioClipData.Data?>? rows)
        {
            m_ClipDatas = rows?.ToArray() ?? [];
            m_Source = Get<AudioSource>();
        }

        [NotByName]
        public void Play(int i)
        {
            if (i < 0 || i >= m_ClipDatas.Length)
            {
                Log.Warning($"clip row {i} is not in the table of {m_ClipDatas.Length}; ignored", Name);
                return;
            }
            if (m_ClipDatas[i] is not { } row)
            {
                Log.Warning($"clip row {i} is an empty slot; ignored", Name);
                return;
            }
            if (row.m_IsPlayed && !row.m_CanLoop) return;
            // a clip that could not be loaded starts nothing, so its action ends as one without narration
            if (row.m_Clip is null)
            {
                Log.Warning($"clip row {i} has no loaded clip; ignored", Name);
                return;
            }
            if (m_Source is not { } source || !source) return;
            source.Clip = row.m_Clip;
            source.Play();
            _pausedByScale = false;
            row.m_IsPlayed = true;
            startCount++;
            m_ClipLength = row.m_Clip?.Length ?? 0f;
        }

        [NotByName]
        public void Stop()
        {
            if (m_Source is { } source && source)
            {
                source.Stop();
                source.Clip = null;
            }
            _pausedByScale = false;
            m_ClipLength = 0f;
        }

        /// <summary>Stops and empties the source and marks every row unplayed; a clip being counted still comes to its end.</summary>
        [NotByName]
        public void Clear()
        {
            if (m_Source is { } source && source)
            {
                source.Stop();
                source.Clip = null;
            }
            _pausedByScale = false;
            foreach (var row in m_ClipDatas)
                if (row is not null) row.m_IsPlayed = false;
        }

        [NotByName]
        public bool ToggleMute()
        {
            if (m_Source is not { } source || !source) return false;
            source.Mute = !source.Mute;
            return source.Mute;
        }

        protected override void OnFrame()
        {
            float scale = Time.TimeScale;
            if (m_Source is { } source && source)
            {
                source.Pitch = scale;
                if (scale == 0f)
                {
                    if (source.IsPlaying)
                    {
                        source.Pause();
                        _pausedByScale = true;
                    }
                }
                else
                {
                    if (_pausedByScale)
                    {
                        source.UnPause();
                        _pausedByScale = false;
                    }
                    source.Volume = scale == 1f ? 1f : 0f;
                }
            }
            if (m_ClipLength > 0f)
            {
                float step = Time.DeltaTime;
                m_ClipLength -= step;
                if (m_ClipLength <= 0f)
                {
                    m_ClipLength = -1f;
                    if (m_Source is { } s && s) s.Clip = null;
                    if (m_IsAudioPlayer) SceneObject.SendUpwards("AudioOver", true, requireReceiver: false);
                }
            }
        }
    }
}
