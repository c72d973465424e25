using Engine;
using Engine.Mathematics;

namespace Reader;

// Vertex key-frame animation of content meshes: the asset holds whole vertex sets one after another, the
// player moves its object's own mesh copy from key to key over a fixed number of frames. The authoring
// classes below carry their stored data so that content holding them loads, and the editing operations kept
// with it (nothing at run time calls them).

/// <summary>
/// Key frames of one mesh: <see cref="_VerticesAnimationArray"/> holds key k at entries k × <see cref="_VertexNumber"/>
/// to (k + 1) × <see cref="_VertexNumber"/> − 1, each a vertex position in the mesh's own space.
/// </summary>
public class MeshAnimationAsset : DataAsset
{
    /// <summary>The mesh it was made for (not checked).</summary>
    public string _TargetName = "";
    public int _VertexNumber;
    /// <summary>Not read: the player counts the keys itself.</summary>
    public int _FrameNumber;
    public Vec3[] _VerticesAnimationArray = [];
}

/// <summary>
/// Plays a <see cref="MeshAnimationAsset"/> on its object's own mesh copy: each frame every vertex moves by
/// one step of the current segment, (next key − key) / <see cref="_AnimationPlaySpeed"/>, so a clip of N keys
/// runs (N − 1) × speed frames; it then starts over (<see cref="_IsLoop"/>) or stops on key 0. An asset that
/// does not fit its mesh (no asset, no mesh filter, another vertex count, no keys, a partial key, speed below
/// 1) leaves the player unusable with a logged warning or error; it then ignores <see cref="Play"/> and
/// <see cref="Stop"/>. A playing frame allocates nothing.
/// </summary>
public class MeshAnimationPlayer : Behaviour
{
    public const string MissingAssetLog = "Warning:缺少动画数据文件！";
    public const string MismatchLog = "Error:动画数据文件与目标网格不匹配！";
    public const string MissingFilterLog = "Warning:目标物体缺少MeshFilter组件！";

    public MeshAnimationAsset? _MeshAnimationAsset;
    public bool _IsLoop;
    public bool _IsPlayOnAwake;
    /// <summary>Frames from one key to the next.</summary>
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

    // set by the start's check of the key frames, never by what the content stored in _IsCanPlay
    private bool _accepted;

    /// <summary>Whether the player plays: its key frames were accepted at its start (the stored flag alone says nothing).</summary>
    private bool Usable => _accepted && _IsCanPlay;

    protected override void OnStarted()
    {
        _accepted = Accept();
        _IsCanPlay = _accepted;
        if (_IsCanPlay && _IsPlayOnAwake) Play();
    }

    private bool Accept()
    {
        var asset = _MeshAnimationAsset;
        if (!asset)
        {
            Log.Warning(MissingAssetLog, Name);
            return false;
        }
        if (Get<MeshFilter>() is not { SharedMesh: not null } filter)
        {
            Log.Warning(MissingFilterLog, Name);
            return false;
        }
        int n = asset!._VertexNumber;
        if (n != filter.SharedMesh.VertexCount)
        {
            Log.Error(MismatchLog, Name);
            return false;
        }
        var flat = asset._VerticesAnimationArray ?? [];
        if (n <= 0 || flat.Length == 0 || flat.Length % n != 0 || _AnimationPlaySpeed < 1)
        {
            Log.Error($"mesh animation: {flat.Length} key positions for {n} vertices at speed {_AnimationPlaySpeed} are not whole keys; the player stays unusable", Name);
            return false;
        }
        _Mesh = filter.Mesh;
        _Vertice = new Vec3[n];
        _Mesh!.GetVertices(_Vertice);
        _AnimationFragment = new Vec3[n];
        _VerticesAnimationArraySave = new List<Vec3>(flat);
        _VerticesAnimationArray = new List<Vec3[]>(flat.Length / n);
        for (int k = 0; k < flat.Length; k += n) _VerticesAnimationArray.Add(flat.AsSpan(k, n).ToArray());
        return true;
    }

    /// <summary>Restarts from key 0 and plays.</summary>
    public void Play()
    {
        if (!Usable) return;
        _AnimationIndex = 0;
        _AnimationLastIndex = -1;
        _AnimationPlayControl = 0;
        SelectFrame(0);
        _IsPlaying = true;
    }

    /// <summary>Stops and shows key 0.</summary>
    public void Stop()
    {
        if (!Usable) return;
        _IsPlaying = false;
        SelectFrame(0);
    }

    private void SelectFrame(int number)
    {
        var key = _VerticesAnimationArray[number];
        _Mesh!.SetVertices(key);
        _Mesh.RecalculateNormals();
        key.CopyTo(_Vertice, 0);
    }

    protected override void OnFrame()
    {
        if (Usable && _IsPlaying) StepFrame();
    }

    /// <summary>One frame of the animation.</summary>
    public void StepFrame()
    {
        int k = _AnimationIndex;
        if (k + 1 >= _VerticesAnimationArray.Count)
        {
            if (_IsLoop) Play();
            else Stop();
            return;
        }
        var frag = _AnimationFragment;
        var verts = _Vertice;
        if (k != _AnimationLastIndex)
        {
            var from = _VerticesAnimationArray[k];
            var to = _VerticesAnimationArray[k + 1];
            float speed = _AnimationPlaySpeed;
            for (int i = 0; i < frag.Length; i++) frag[i] = (to[i] - from[i]) / speed;
            _AnimationLastIndex = k;
        }
        for (int i = 0; i < verts.Length; i++) verts[i] += frag[i];
        if (++_AnimationPlayControl >= _AnimationPlaySpeed)
        {
            _AnimationPlayControl = 0;
            _AnimationIndex++;
        }
        _Mesh!.SetVertices(verts);
        _Mesh.RecalculateNormals();
    }
}

// ---- authoring data -----------------------------------------------------------------------------------------

/// <summary>The authoring skeleton: bones with draggable vertex handles that move groups of mesh vertices.</summary>
public class MeshAnimation : Behaviour
{
    public Skeleton? _Skeleton;
    public SkeletonAsset? _SkeletonAsset;
    public float _BoneSize = 0.1f;
    public float _VertexSize = 0.05f;
    public float _LastVertexSize;
    public int _VertexNumber;
    public int _VertexNum = 5000;
    public SceneObject?[] _Vertices = [];
    public Mesh? _Mesh;
    public int _VerticesNum;
    public List<List<int>> _AllVerticesGroupList = new();
    public List<Vec3> _AllVerticesList = new();
    public List<Vec3> _RecordAllVerticesList = new();
    public List<Vec3> _VerticesList = new();
    public List<int> _VerticesRemoveList = new();
    public List<int> _VerticesSubList = new();
    public List<Vec3[]> _VerticesAnimationArray = new();
    public bool _IsPlay;
    public int _NowSelectFrame = -1;
    public int _AnimationIndex;
    public int _AnimationLastIndex;
    public Vec3[] _AnimationFragment = [];
    public int _AnimationPlayControl;
    public int _AnimationPlaySpeed = 30;

    /// <summary>The bone name of a handle that belongs to no bone.</summary>
    public const string NoBone = "None";

    /// <summary>The handle of that index, or none.</summary>
    public SceneObject? Handle(int index)
        => index >= 0 && index < _Vertices.Length && Exists(_Vertices[index]) ? _Vertices[index] : null;

    /// <summary>
    /// Takes <paramref name="bone"/> out of the skeleton: its handles go back under this object with the bone
    /// name "None", and so do its child bones', all the way down.
    /// </summary>
    public void VertexHoming(Bone? bone)
    {
        if (bone is null) return;
        var pending = new Stack<Bone>();
        var seen = new HashSet<Bone>(ReferenceEqualityComparer.Instance);
        pending.Push(bone);
        while (pending.Count > 0)
        {
            var b = pending.Pop();
            if (!seen.Add(b)) continue; // a bone listed twice, or a loop in the content, is homed once
            _Skeleton?._Bones.Remove(b);
            foreach (int i in b._Vertex)
            {
                if (Handle(i) is not { } handle) continue;
                handle.Transform.SetParent(Transform, keepWorldPose: true);
                if (handle.Get<Vertex>() is { } v) v._TheBoneName = NoBone;
            }
            foreach (var child in b._NextBone)
                if (child is not null) pending.Push(child);
        }
    }

    /// <summary>
    /// Writes each handle's position, in this object's own space, into every mesh vertex of its group, and sets
    /// the mesh's vertices from <see cref="_AllVerticesList"/> with its normals recalculated. Group entries that
    /// name no vertex are skipped.
    /// </summary>
    public void RefishMesh()
    {
        int groups = Math.Min(_Vertices.Length, _AllVerticesGroupList.Count);
        for (int i = 0; i < groups; i++)
        {
            if (Handle(i) is not { } handle || _AllVerticesGroupList[i] is not { } group) continue;
            var local = Transform.InverseTransformPoint(handle.Transform.Position);
            foreach (int k in group)
                if (k >= 0 && k < _AllVerticesList.Count) _AllVerticesList[k] = local;
        }
        if (_Mesh is null || !_Mesh) return;
        if (_AllVerticesList.Count != _Mesh.VertexCount)
        {
            Log.Error($"mesh animation: {_AllVerticesList.Count} authored vertices for a mesh of {_Mesh.VertexCount}; the mesh is left as it is", Name);
            return;
        }
        _Mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_AllVerticesList));
        _Mesh.RecalculateNormals();
    }

    /// <summary>Scales every handle to <see cref="_VertexSize"/> when that size has changed since the last time.</summary>
    public void RefishVertexSize()
    {
        if (_VertexSize == _LastVertexSize) return;
        for (int i = 0; i < _Vertices.Length; i++)
            if (Handle(i) is { } handle) handle.Transform.LocalScale = Vec3.one * _VertexSize;
        _LastVertexSize = _VertexSize;
    }

    /// <summary>
    /// Debug marks of the skeleton: a red wire sphere of radius <see cref="_BoneSize"/> at each root bone, a yellow
    /// sphere at every other bone with a line to its parent.
    /// </summary>
    public void DrawSkeleton()
    {
        if (_Skeleton is null) return;
        foreach (var bone in _Skeleton._Bones)
        {
            if (bone is null) continue;
            var at = BonePosition(bone);
            if (bone._IsRoot)
            {
                Gizmos.Color = ColorF.red;
                Gizmos.DrawWireSphere(at, _BoneSize);
                continue;
            }
            Gizmos.Color = ColorF.yellow;
            Gizmos.DrawSphere(at, _BoneSize);
            if (bone._LastBone is { } parent) Gizmos.DrawLine(at, BonePosition(parent));
        }
    }

    private static Vec3 BonePosition(Bone bone) => Exists(bone._BoneObj) ? bone._BoneObj!.Transform.Position : bone._BonePositon;
}

/// <summary>One vertex handle of a <see cref="MeshAnimation"/>.</summary>
public class Vertex : Behaviour
{
    public MeshAnimation? _MeshAnimation;
    /// <summary>The handle's index in the owner's handles.</summary>
    public int _Identity = -1;
    public string _TheBoneName = "";

    /// <summary>
    /// Joins bone <paramref name="number"/> of the owner's skeleton: the bone lists this handle, the handle goes
    /// under the bone's object and takes its name. A bone that does not exist is logged and nothing changes.
    /// </summary>
    public void SetBone(int number)
    {
        var bones = _MeshAnimation ? _MeshAnimation!._Skeleton?._Bones : null;
        if (bones is null || number < 0 || number >= bones.Count || bones[number] is not { } bone)
        {
            Log.Error($"mesh animation: handle {_Identity} has no bone {number} to join", Name);
            return;
        }
        if (!bone._Vertex.Contains(_Identity)) bone._Vertex.Add(_Identity);
        if (Exists(bone._BoneObj)) Transform.SetParent(bone._BoneObj!.Transform, keepWorldPose: true);
        _TheBoneName = bone._BoneName;
    }
}

[Serializable]
public class Bone
{
    public string _BoneName = "";
    public SceneObject? _BoneObj;
    public Vec3 _BonePositon;
    public bool _IsRoot;
    public Bone? _LastBone;
    public List<Bone> _NextBone = new();
    public List<int> _Vertex = new();
    public int _Hierarchy;
    public bool _IsDrawSon;
}

[Serializable]
public class BoneAsset
{
    public string _BoneName = "";
    public Vec3 _BonePositon;
    public bool _IsRoot;
    /// <summary>The parent's index.</summary>
    public int _LastBone;
    public List<int> _NextBone = new();
    public List<int> _Vertex = new();
    public int _Hierarchy;
    public bool _IsDrawSon;
}

[Serializable]
public class Skeleton
{
    public List<Bone> _Bones = new();
}

public class SkeletonAsset : DataAsset
{
    public string _SkeletonType = "";
    public List<BoneAsset> _Bones = new();
}

public class MeshAnimatorController : DataAsset
{
    public int _MeshAnimationVertexNumber;
    public List<MeshAnimationAsset?> _MeshAnimationAssets = new();
    public List<Vec2> _MeshAnimationAssetPosition = new();
    public List<Vec2> _MeshAnimationTransitions = new();
    public List<bool> _MeshAnimationTransitionType = new();
    public List<string> _MeshAnimationTransitionName = new();
    public List<bool> _HasExitTimes = new();
    public MeshAnimationAsset? _DefaultAnimation;
}
