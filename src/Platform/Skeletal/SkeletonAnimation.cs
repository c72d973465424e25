using Engine;
using Engine.Mathematics;

namespace Platform.Skeletal;

// The skeletal 2D animation runtime, as far as the reader needs it: the runtime's published atlas text, JSON and
// binary (3.8) skeleton forms, the atlas and skeleton-data assets, and an animated skeleton that keeps animations
// on tracks by name, time and duration and draws each region attachment of its setup pose as a textured quad.
// Timelines are not applied to the pose (bones stay in their setup pose), and meshes, clipping and constraints are
// read past, not drawn. Regions on further atlas pages are drawn by a child object per page, after the first
// page's regions.

/// <summary>One playing animation on a track: its time runs on from 0 and wraps at the duration when it loops.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int track, AnimationData animation, bool loop)
    {
        TrackIndex = track;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }
    public AnimationData Animation { get; }
    public bool Loop { get; set; }
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds since the entry started, settable (0 rewinds it).</summary>
    public float TrackTime { get; set; }

    /// <summary>Where in the animation the entry stands: the track time, wrapped when looping and held at the end otherwise.</summary>
    public float AnimationTime => Animation.Duration <= 0 ? 0
        : Loop ? TrackTime % Animation.Duration : Math.Min(TrackTime, Animation.Duration);

    /// <summary>The entry has played its animation through at least once.</summary>
    public bool IsComplete => TrackTime >= Animation.Duration;
}

/// <summary>The tracks of one skeleton, advanced by <see cref="Update"/>.</summary>
public sealed class AnimationState(AnimationStateData data)
{
    private readonly SortedDictionary<int, TrackEntry> _tracks = new();

    public AnimationStateData Data { get; } = data;

    public float TimeScale { get; set; } = 1f;

    /// <summary>Raised once each time a track entry reaches the end of its animation (every loop when looping).</summary>
    public event Action<TrackEntry>? Complete;

    public TrackEntry SetAnimation(int track, string animationName, bool loop)
    {
        if (track < 0 || track > 1000) throw new ArgumentOutOfRangeException(nameof(track));
        var anim = Data.SkeletonData.FindAnimation(animationName) ?? throw new ArgumentException("Animation not found: " + animationName, nameof(animationName));
        var entry = new TrackEntry(track, anim, loop);
        _tracks[track] = entry;
        return entry;
    }

    public TrackEntry? GetCurrent(int track) => _tracks.GetValueOrDefault(track);

    public IEnumerable<TrackEntry> Tracks => _tracks.Values;

    public void ClearTrack(int track) => _tracks.Remove(track);

    public void ClearTracks() => _tracks.Clear();

    public void Update(float delta)
    {
        foreach (var e in _tracks.Values.ToArray())
        {
            float before = e.TrackTime;
            e.TrackTime += delta * TimeScale * e.TimeScale;
            float d = e.Animation.Duration;
            if (d <= 0) continue;
            bool completed = e.Loop ? Math.Floor(e.TrackTime / d) > Math.Floor(before / d) : before < d && e.TrackTime >= d;
            if (completed) Complete?.Invoke(e);
        }
    }
}

/// <summary>A skeleton instance: its data, skin, flip (a negative <see cref="ScaleX"/>) and tint.</summary>
public sealed class Skeleton(SkeletonData data)
{
    public SkeletonData Data { get; } = data;
    public Skin? Skin { get; set; } = data.DefaultSkin ?? (data.Skins.Count > 0 ? data.Skins[0] : null);
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;
    public ColorF Color { get; set; } = ColorF.white;

    /// <summary>Mirrored left to right (<see cref="ScaleX"/> negative).</summary>
    public bool FlipX { get => ScaleX < 0; set => ScaleX = Math.Abs(ScaleX) * (value ? -1 : 1); }

    /// <summary>Each bone's setup pose in skeleton space: a 2×3 matrix (a, b, x; c, d, y).</summary>
    public (float A, float B, float C, float D, float X, float Y)[] WorldTransforms()
    {
        var w = new (float A, float B, float C, float D, float X, float Y)[Data.Bones.Count];
        foreach (var bone in Data.Bones)
        {
            float rx = (bone.Rotation + bone.ShearX) * MathF.PI / 180f, ry = (bone.Rotation + 90f + bone.ShearY) * MathF.PI / 180f;
            float la = MathF.Cos(rx) * bone.ScaleX, lb = MathF.Cos(ry) * bone.ScaleY;
            float lc = MathF.Sin(rx) * bone.ScaleX, ld = MathF.Sin(ry) * bone.ScaleY;
            if (bone.Parent is null)
            {
                w[bone.Index] = (la * ScaleX, lb * ScaleX, lc * ScaleY, ld * ScaleY, bone.X * ScaleX, bone.Y * ScaleY);
                continue;
            }
            var p = w[bone.Parent.Index];
            w[bone.Index] = (p.A * la + p.B * lc, p.A * lb + p.B * ld, p.C * la + p.D * lc, p.C * lb + p.D * ld,
                p.A * bone.X + p.B * bone.Y + p.X, p.C * bone.X + p.D * bone.Y + p.Y);
        }
        return w;
    }
}

/// <summary>
/// The animated skeleton component. <see cref="Initialize"/> builds the skeleton from <see cref="SkeletonDataAsset"/>
/// and the mesh of its object (adding the mesh filter and renderer it needs); each frame the tracks advance by the
/// frame's time, so a hidden object, whose frames do not run, holds its animation where it stands.
/// </summary>
public sealed class SkeletonAnimation : Behaviour
{
    private string? _startAnimation;
    private readonly List<(AtlasPage Page, Mesh Mesh)> _pageMeshes = new();
    private readonly List<SceneObject> _pageObjects = new();
    private float _drawnScaleX = float.NaN, _drawnScaleY = float.NaN;
    private ColorF _drawnColor;

    public SkeletonDataAsset? SkeletonDataAsset { get; set; }

    /// <summary>Whether the animation set through <see cref="AnimationName"/> loops.</summary>
    public bool Loop { get; set; }

    public float TimeScale { get; set; } = 1f;

    public Skeleton? Skeleton { get; private set; }

    public AnimationState? AnimationState { get; private set; }

    public bool Valid => Skeleton is not null;

    /// <summary>The animation on track 0; setting it starts that animation there with <see cref="Loop"/> (null or empty clears the track).</summary>
    public string? AnimationName
    {
        get => AnimationState?.GetCurrent(0)?.Animation.Name ?? _startAnimation;
        set
        {
            if (AnimationState is null)
            {
                _startAnimation = value;
                return;
            }
            if (string.IsNullOrEmpty(value)) AnimationState.ClearTrack(0);
            else if (AnimationState.GetCurrent(0) is not { } cur || cur.Animation.Name != value || cur.Loop != Loop)
                AnimationState.SetAnimation(0, value, Loop);
        }
    }

    /// <summary>
    /// Builds the skeleton from the data asset; with <paramref name="overwrite"/> false a valid skeleton is kept.
    /// Without data (the asset logs why) the component stays invalid and draws nothing.
    /// </summary>
    public void Initialize(bool overwrite)
    {
        if (Valid && !overwrite) return;
        Skeleton = null;
        AnimationState = null;
        var data = SkeletonDataAsset?.GetSkeletonData(false);
        foreach (var o in _pageObjects) EngineObject.Destroy(o);
        _pageObjects.Clear();
        foreach (var (_, m) in _pageMeshes) m.Clear();
        _pageMeshes.Clear();
        if (data is null || SkeletonDataAsset!.StateData is not { } stateData) return;
        Skeleton = new Skeleton(data);
        AnimationState = new AnimationState(stateData);
        var pages = (SkeletonDataAsset.AtlasAssets ?? []).SelectMany(a => a?.CachedAtlas?.Pages ?? []).ToList();
        var used = data.Skins.SelectMany(k => k.Attachments).Select(a => (a.Attachment as RegionAttachment)?.Region?.Page).ToHashSet();
        for (int i = 0; i < pages.Count; i++)
        {
            if (i > 0 && !used.Contains(pages[i])) continue;
            var owner = SceneObject;
            if (i > 0)
            {
                owner = new SceneObject($"{SceneObject.Name} page {i}");
                owner.Transform.SetParent(Transform, false);
                owner.Layer = SceneObject.Layer;
                _pageObjects.Add(owner);
            }
            var filter = owner.Get<MeshFilter>() ?? owner.Add<MeshFilter>();
            var renderer = owner.Get<MeshRenderer>() ?? owner.Add<MeshRenderer>();
            renderer.SharedMaterial = pages[i].Material;
            var mesh = i == 0 && filter.SharedMesh is { Name: var n } own && n.StartsWith("Skeleton ", StringComparison.Ordinal) ? own : new Mesh();
            mesh.Name = $"Skeleton {data.Name} {pages[i].Name}";
            filter.SharedMesh = mesh;
            _pageMeshes.Add((pages[i], mesh));
        }
        _drawnScaleX = float.NaN;
        BuildMeshes();
        if (!string.IsNullOrEmpty(_startAnimation) && data.FindAnimation(_startAnimation) is not null)
            AnimationState.SetAnimation(0, _startAnimation, Loop);
    }

    protected override void OnFrame()
    {
        if (AnimationState is null || Skeleton is null) return;
        AnimationState.Update(Time.DeltaTime * TimeScale);
        if (Skeleton.ScaleX != _drawnScaleX || Skeleton.ScaleY != _drawnScaleY || !Skeleton.Color.Equals(_drawnColor)) BuildMeshes();
    }

    private void BuildMeshes()
    {
        if (Skeleton is null) return;
        _drawnScaleX = Skeleton.ScaleX;
        _drawnScaleY = Skeleton.ScaleY;
        _drawnColor = Skeleton.Color;
        var world = Skeleton.WorldTransforms();
        foreach (var (page, mesh) in _pageMeshes) BuildMesh(page, mesh, world);
    }

    /// <summary>One quad per slot whose setup attachment is a region on <paramref name="page"/>, in draw order.</summary>
    private void BuildMesh(AtlasPage page, Mesh mesh, (float A, float B, float C, float D, float X, float Y)[] world)
    {
        if (Skeleton is null) return;
        var verts = new List<Vec3>();
        var uvs = new List<Vec2>();
        var colors = new List<ColorF>();
        var tris = new List<int>();
        foreach (var slot in Skeleton.Data.Slots)
        {
            if (slot.AttachmentName is null) continue;
            var att = Skeleton.Skin?.Get(slot.Index, slot.AttachmentName) ?? Skeleton.Data.DefaultSkin?.Get(slot.Index, slot.AttachmentName);
            if (att is not RegionAttachment { Region: { } region } ra || region.Page != page) continue;
            var bone = world[slot.Bone.Index];
            int first = verts.Count;
            float z = -0.0001f * slot.Index;
            var tint = Skeleton.Color * slot.Color * ra.Color;
            foreach (var (lx, ly) in Corners(ra, region))
                verts.Add(new Vec3(bone.A * lx + bone.B * ly + bone.X, bone.C * lx + bone.D * ly + bone.Y, z));
            // corners: bottom-left, top-left, top-right, bottom-right of the image
            if (region.Rotate)
            {
                uvs.Add(new Vec2(region.U, region.V2));
                uvs.Add(new Vec2(region.U2, region.V2));
                uvs.Add(new Vec2(region.U2, region.V));
                uvs.Add(new Vec2(region.U, region.V));
            }
            else
            {
                uvs.Add(new Vec2(region.U, region.V2));
                uvs.Add(new Vec2(region.U, region.V));
                uvs.Add(new Vec2(region.U2, region.V));
                uvs.Add(new Vec2(region.U2, region.V2));
            }
            for (int i = 0; i < 4; i++) colors.Add(tint);
            bool mirrored = (bone.A * bone.D - bone.B * bone.C) < 0;
            if (mirrored) tris.AddRange([first, first + 2, first + 1, first, first + 3, first + 2]);
            else tris.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }
        mesh.Clear();
        mesh.Vertices = verts.ToArray();
        mesh.Uv = uvs.ToArray();
        mesh.Colors = colors.ToArray();
        mesh.Triangles = tris.ToArray();
        mesh.RecalculateBounds();
    }

    /// <summary>The attachment's four corners in its bone's space, the trimmed image placed inside its untrimmed size.</summary>
    private static IEnumerable<(float X, float Y)> Corners(RegionAttachment ra, AtlasRegion region)
    {
        float ow = Math.Max(1, region.OriginalWidth), oh = Math.Max(1, region.OriginalHeight);
        float sx = ra.Width / ow * ra.ScaleX, sy = ra.Height / oh * ra.ScaleY;
        float left = -ra.Width / 2f * ra.ScaleX + region.OffsetX * sx;
        float bottom = -ra.Height / 2f * ra.ScaleY + region.OffsetY * sy;
        float right = left + region.Width * sx, top = bottom + region.Height * sy;
        float r = ra.Rotation * MathF.PI / 180f, cos = MathF.Cos(r), sin = MathF.Sin(r);
        foreach (var (x, y) in new[] { (left, bottom), (left, top), (right, top), (right, bottom) })
            yield return (x * cos - y * sin + ra.X, x * sin + y * cos + ra.Y);
    }
}
