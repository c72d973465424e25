using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>The key frames of a vertex animation: <see cref="_VertexNumber"/> positions per key, keys one after another.</summary>
public sealed class MeshAnimationAsset : DataAsset
{
    public string _TargetName = "";
    public int _VertexNumber;
    public int _FrameNumber;
    public Vec3[] _VerticesAnimationArray = [];
}

/// <summary>
/// The player of a baked vertex animation, as far as its callers need it: it becomes able to play when it
/// starts with key frames, and <see cref="Play"/> and <see cref="Stop"/> restart and stop it (the vertices
/// themselves are not moved yet).
/// </summary>
public sealed class MeshAnimationPlayer : Behaviour
{
    public MeshAnimationAsset? _MeshAnimationAsset;
    public bool _IsLoop;
    public bool _IsPlayOnAwake;
    public int _AnimationPlaySpeed = 30;
    public bool _IsCanPlay;
    public Mesh? _Mesh;
    public Vec3[] _Vertice = [];
    public bool _IsPlaying;
    public int _AnimationIndex;
    public int _AnimationLastIndex = -1;
    public Vec3[] _AnimationFragment = [];
    public int _AnimationPlayControl;
    public List<Vec3> _VerticesAnimationArraySave = new();
    public List<Vec3[]> _VerticesAnimationArray = new();

    protected override void OnStarted()
    {
        if (_MeshAnimationAsset is null)
        {
            Log.Warning("Warning:缺少动画数据文件！", SceneObject.Name);
            return;
        }
        _IsCanPlay = true;
        if (_IsPlayOnAwake) Play();
    }

    /// <summary>Restarts at key 0 and plays; ignored until the player can play.</summary>
    public void Play()
    {
        if (!_IsCanPlay) return;
        _AnimationIndex = 0;
        _AnimationLastIndex = -1;
        _AnimationPlayControl = 0;
        _IsPlaying = true;
    }

    /// <summary>Stops at key 0; ignored until the player can play.</summary>
    public void Stop()
    {
        if (!_IsCanPlay) return;
        _IsPlaying = false;
        _AnimationIndex = 0;
    }
}
