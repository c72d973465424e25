using Engine.Mathematics;

namespace Engine;

/// <summary>Pose of a scene object in its parent, and the hierarchy.</summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Vec3 _localPosition = Vec3.zero;
    private Quat _localRotation = Quat.identity;
    private Vec3 _localScale = Vec3.one;

    // Any change of any pose or parent moves this counter; a world matrix computed at the counter's present
    // value is still true. A frame that moves nothing computes no world matrix twice.
    private static long s_poseVersion = 1;
    private long _worldVersion;
    private Mat4 _world;

    private static void PoseChanged() => Interlocked.Increment(ref s_poseVersion);

    // bit for bit: a value that prints differently (-0, another NaN) is a change
    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    private static bool Same(Vec3 a, Vec3 b) => Same(a.x, b.x) && Same(a.y, b.y) && Same(a.z, b.z);
    private static bool Same(Quat a, Quat b) => Same(a.x, b.x) && Same(a.y, b.y) && Same(a.z, b.z) && Same(a.w, b.w);

    private void SetLocalPosition(Vec3 v) { if (!Same(v, _localPosition)) { _localPosition = v; PoseChanged(); } }
    private void SetLocalRotation(Quat q) { if (!Same(q, _localRotation)) { _localRotation = q; PoseChanged(); } }
    private void SetLocalScale(Vec3 v) { if (!Same(v, _localScale)) { _localScale = v; PoseChanged(); } }

    public Transform? Parent { get; private set; }

    // The UI rectangle on this object, when there is one: its layout holds the place, and the local position is a view of it.
    internal UiRect? Rect;

    private UiRect? DrivingRect => Rect is { } r && !r.IsDestroyed && r.DrivesPosition ? r : null;

    /// <summary>Any change of a UI layout moves the world matrices as a pose change does.</summary>
    internal static void LayoutChanged() => PoseChanged();

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public IReadOnlyList<Transform> Children => _children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    /// <summary>
    /// The position in the parent. On a UI rectangle it is a view of the layout's place: the pivot from the parent's
    /// pivot in canvas units, and setting it moves the anchored position (the depth stays the transform's own).
    /// </summary>
    public Vec3 LocalPosition
    {
        get => Rect is null ? _localPosition : DrivingRect is { } r ? r.LocalPlace(_localPosition.z) : _localPosition;
        set
        {
            if (Rect is not null && DrivingRect is { } r)
            {
                r.SetLocalPlace(value);
                SetLocalPosition(new Vec3(_localPosition.x, _localPosition.y, value.z));
                PoseChanged();
            }
            else SetLocalPosition(value);
        }
    }
    public Quat LocalRotation { get => _localRotation; set => SetLocalRotation(value); }
    public Vec3 LocalScale { get => _localScale; set => SetLocalScale(value); }

    public Vec3 LocalEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => SetLocalRotation(Quat.Euler(value));
    }

    public Vec3 Position
    {
        get => Parent is null ? LocalPosition : Parent.LocalToWorld.MultiplyPoint3x4(LocalPosition);
        set => LocalPosition = Parent is null ? value : Parent.WorldToLocal.MultiplyPoint3x4(value);
    }

    public Quat Rotation
    {
        get => Parent is null ? _localRotation : Parent.Rotation * _localRotation;
        set => SetLocalRotation(Parent is null ? value : Quat.Inverse(Parent.Rotation) * value);
    }

    public Vec3 EulerAngles
    {
        get => Rotation.eulerAngles;
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vec3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = Parent; p is not null; p = p.Parent)
                s = new Vec3(s.x * p._localScale.x, s.y * p._localScale.y, s.z * p._localScale.z);
            return s;
        }
    }

    public Vec3 Forward { get => Rotation * Vec3.forward; set => Rotation = Quat.LookRotation(value); }
    public Vec3 Up { get => Rotation * Vec3.up; set => Rotation = Quat.FromToRotation(Vec3.up, value); }
    public Vec3 Right { get => Rotation * Vec3.right; set => Rotation = Quat.FromToRotation(Vec3.right, value); }

    public Mat4 LocalMatrix => Mat4.TRS(LocalPosition, _localRotation, _localScale);

    public Mat4 LocalToWorld
    {
        get
        {
            long version = Volatile.Read(ref s_poseVersion);
            // a UI rectangle's place follows a layout (the screen, the canvas's scale) that moves no pose
            if (_worldVersion != version || DrivingRect is not null)
            {
                _world = Parent is null ? LocalMatrix : Parent.LocalToWorld * LocalMatrix;
                _worldVersion = version;
            }
            return _world;
        }
    }

    public Mat4 WorldToLocal => LocalToWorld.inverse;

    public int SiblingIndex
    {
        get => Parent is null ? SceneObject.Runtime.RootIndex(this) : Parent._children.IndexOf(this);
        set
        {
            if (Parent is null) return;
            var list = Parent._children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            PoseChanged();
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Re-parents; with <paramref name="keepWorldPose"/> the world pose is kept, otherwise the local one.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == this) throw new ArgumentException("an object cannot be its own parent");
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new ArgumentException("cannot parent an object below itself");
        if (Parent == parent) return;
        bool wasActive = SceneObject.ActiveInHierarchy;
        Vec3 pos = Position; Quat rot = Rotation; Vec3 scale = LossyScale;
        // a UI rectangle keeping its world pose keeps its place: its pivot where the layout had it
        var rect = keepWorldPose ? SceneObject.Get<UiRect>() : null;
        var place = rect is not null && !rect.IsDestroyed ? rect.Place : default;
        var old = Parent;
        old?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        PoseChanged();
        if (old is not null) SceneObject.Runtime.DestroyIfEmptyHolder(old.SceneObject);
        if (keepWorldPose)
        {
            Rotation = rot;
            Position = pos;
            var ps = parent?.LossyScale ?? Vec3.one;
            SetLocalScale(new Vec3(Div(scale.x, ps.x), Div(scale.y, ps.y), Div(scale.z, ps.z)));
            if (rect is not null) rect.Place = place;
        }
        bool nowActive = SceneObject.ActiveInHierarchy;
        if (wasActive != nowActive) SceneObject.Runtime.HierarchyActivationChanged(SceneObject, nowActive);
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Finds a descendant by a path of names ("A/B/C"); sees inactive objects too.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return this;
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t._children)
                if (c.SceneObject.Name == part && !c.IsDestroyed) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of a descendant with that name, object first.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.SceneObject.Name == name && !c.IsDestroyed) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    public void DetachChildren()
    {
        foreach (var c in _children.ToArray()) c.SetParent(null, true);
    }

    public string Path
    {
        get
        {
            var parts = new List<string>();
            for (var t = this; t is not null; t = t.Parent) parts.Add(t.SceneObject.Name);
            parts.Reverse();
            return string.Join("/", parts);
        }
    }

    public Vec3 TransformPoint(Vec3 p) => LocalToWorld.MultiplyPoint3x4(p);
    public Vec3 InverseTransformPoint(Vec3 p) => WorldToLocal.MultiplyPoint3x4(p);
    public Vec3 TransformDirection(Vec3 d) => Rotation * d;
    public Vec3 InverseTransformDirection(Vec3 d) => Quat.Inverse(Rotation) * d;
    public Vec3 TransformVector(Vec3 v) => LocalToWorld.MultiplyVector(v);
    public Vec3 InverseTransformVector(Vec3 v) => WorldToLocal.MultiplyVector(v);

    public void LookAt(Vec3 worldPoint) => LookAt(worldPoint, Vec3.up);

    public void LookAt(Vec3 worldPoint, Vec3 worldUp)
    {
        var dir = worldPoint - Position;
        if (dir.sqrMagnitude < 1e-12f) return;
        Rotation = Quat.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vec3.up);

    /// <summary>Rotates by Euler angles, about the local axes (default) or the world axes.</summary>
    public void Rotate(Vec3 euler, Space space = Space.Self)
    {
        var q = Quat.Euler(euler);
        if (space == Space.Self) SetLocalRotation(_localRotation * q);
        else Rotation = q * Rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vec3(x, y, z), space);

    public void Rotate(Vec3 axis, float angle, Space space = Space.Self)
    {
        var q = Quat.AngleAxis(angle, space == Space.Self ? axis : axis);
        if (space == Space.Self) SetLocalRotation(_localRotation * q);
        else Rotation = q * Rotation;
    }

    /// <summary>Rotates about a world axis through a world point, moving and turning the object.</summary>
    public void RotateAround(Vec3 point, Vec3 axis, float angle)
    {
        var q = Quat.AngleAxis(angle, axis);
        Position = point + q * (Position - point);
        Rotation = q * Rotation;
    }

    public void Translate(Vec3 delta, Space space = Space.Self)
    {
        if (space == Space.Self) Position += TransformDirection(delta);
        else Position += delta;
    }

    public void Translate(float x, float y, float z, Space space = Space.Self) => Translate(new Vec3(x, y, z), space);

    internal void RemoveChildInternal(Transform child) { _children.Remove(child); PoseChanged(); }
    internal void ClearParentInternal() { Parent = null; PoseChanged(); }
}

public enum Space { World, Self }
