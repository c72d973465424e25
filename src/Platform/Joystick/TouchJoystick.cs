using Engine;
using Engine.Mathematics;

namespace Platform.Joystick;

/// <summary>
/// An on-screen touch joystick: a finger that comes down inside its circle takes hold of it, and the
/// displacement of the finger from the circle's centre, divided by the radius and at most 1 long, is its
/// direction (x to the right, y up). While it is held it raises its move event once a frame, after the
/// fed input and before the other frame callbacks read it; when the finger lifts it raises its move-end
/// event once.
/// </summary>
/// <remarks>
/// The circle sits at <see cref="m_Anchor"/> (a fraction of the screen, origin bottom-left) with a radius of
/// <see cref="m_Radius"/> pixels. Listeners are added and removed at run time; they are never stored.
/// </remarks>
[RunOrder(-900)]
public sealed class TouchJoystick : Behaviour, IScreenUiArea
{
    /// <summary>Centre of the joystick's circle, as a fraction of the screen's width and height.</summary>
    public Vec2 m_Anchor = new(0.15f, 0.25f);

    /// <summary>Radius of the circle in screen pixels: a finger this far from the centre pushes it fully.</summary>
    public float m_Radius = 120f;

    private readonly List<Action<Vec2>> _move = new();
    private readonly List<Action> _moveEnd = new();
    private int _finger = -1;

    /// <summary>The direction of the last frame it was held (zero when released).</summary>
    public Vec2 Axis { get; private set; }

    public bool IsHeld => _finger >= 0;

    /// <summary>The circle's centre in screen pixels.</summary>
    public Vec2 ScreenCenter => new(m_Anchor.x * Screen.Width, m_Anchor.y * Screen.Height);

    public void AddMoveListener(Action<Vec2> listener) => _move.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveMoveListener(Action<Vec2> listener) => _move.Remove(listener);
    public void AddMoveEndListener(Action listener) => _moveEnd.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveMoveEndListener(Action listener) => _moveEnd.Remove(listener);

    /// <summary>Removes every listener added at run time.</summary>
    public void RemoveAllListeners()
    {
        _move.Clear();
        _moveEnd.Clear();
    }

    public void RemoveAllMoveListeners() => _move.Clear();

    public void RemoveAllMoveEndListeners() => _moveEnd.Clear();

    public int MoveListenerCount => _move.Count;

    /// <summary>The first joystick of the scene (in creation order), or the one on the object of that name.</summary>
    public static TouchJoystick? Find(string? name = null)
    {
        if (string.IsNullOrEmpty(name)) return SceneObject.FindFirst<TouchJoystick>();
        foreach (var j in SceneObject.FindAll<TouchJoystick>())
            if (j.SceneObject.Name == name) return j;
        return null;
    }

    protected override void OnFrame()
    {
        var touches = Input.Touches;
        if (_finger < 0)
        {
            foreach (var t in touches)
            {
                if (t.Phase != TouchPhase.Began || (t.Position - ScreenCenter).magnitude > m_Radius) continue;
                _finger = t.FingerId;
                break;
            }
            if (_finger < 0) return;
        }
        Touch? held = null;
        foreach (var t in touches)
            if (t.FingerId == _finger) { held = t; break; }
        if (held is not { } touch || touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            Release();
            return;
        }
        var d = (touch.Position - ScreenCenter) / MathF.Max(1f, m_Radius);
        if (d.magnitude > 1f) d = d.normalized;
        Axis = d;
        foreach (var l in _move.ToArray()) l(d);
    }

    /// <summary>A finger inside the circle, or the finger holding the stick, is on the control (over the UI).</summary>
    public bool TakesPointer(int pointerId, Vec2 screenPoint)
        => pointerId == _finger || (screenPoint - ScreenCenter).magnitude <= m_Radius;

    protected override void OnEnabled() => UiEvents.AddArea(this);

    protected override void OnDisabled()
    {
        UiEvents.RemoveArea(this);
        if (_finger >= 0) Release();
    }

    protected override void OnDestroyed() => UiEvents.RemoveArea(this);

    private void Release()
    {
        _finger = -1;
        Axis = Vec2.zero;
        foreach (var l in _moveEnd.ToArray()) l();
    }
}
