using Engine;
using Engine.Mathematics;

namespace Platform.Widgets;

/// <summary>How a tweener runs on after it reached an end: once and stop, again from the start, or back the other way.</summary>
public enum UITweenStyle { Once = 0, Loop = 1, PingPong = 2 }

/// <summary>
/// The widget toolkit's tweeners: a component that runs a factor from 0 to 1 over <see cref="Duration"/>
/// seconds while it is enabled, shapes it by <see cref="AnimationCurve"/> and hands the shaped value to its
/// kind, which sets a rotation, a scale, a colour or an alpha. Enabling starts (or resumes) it, disabling
/// stops it where it stands; a tweener of style <see cref="UITweenStyle.Once"/> disables itself at its end
/// and raises <see cref="Finished"/>. It follows the engine's time scale unless <see cref="IgnoreTimeScale"/>
/// is set (the default is to follow it). Delays, grouped tweeners and per-frame easing methods other than the
/// curve are left out.
/// </summary>
public abstract class UITweener : Behaviour
{
    private float _duration = 1f;
    private float _factor;
    private int _direction = 1;

    public UITweenStyle Style = UITweenStyle.Once;

    /// <summary>Maps the factor (0 to 1) to the amount between from and to; linear by default.</summary>
    public Curve AnimationCurve = Curve.Linear(0f, 0f, 1f, 1f);

    /// <summary>Runs on real time, so a time scale of 0 does not hold it.</summary>
    public bool IgnoreTimeScale;

    /// <summary>Raised when a once tweener reaches its end (forward at 1, in reverse at 0).</summary>
    public event Action<UITweener>? Finished;

    /// <summary>Shortest duration run over frames; a shorter one counts as 0.</summary>
    public const float MinDuration = 1e-4f;

    /// <summary>Seconds from one end to the other; 0 jumps to the end at the next frame. Negative, not finite or below <see cref="MinDuration"/> counts as 0.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = float.IsFinite(value) && value >= MinDuration ? value : 0f;
    }

    /// <summary>Where the tweener stands, 0 to 1; it can be set directly, and the next frame continues from there.</summary>
    public float TweenFactor
    {
        get => _factor;
        set => _factor = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>1 while running forward, -1 in reverse.</summary>
    public int Direction => _direction;

    /// <summary>The curve's value at the current factor.</summary>
    public float Amount => Shape(_factor);

    /// <summary>Runs forward from where it stands and enables the tweener.</summary>
    public void PlayForward() => Play(true);

    /// <summary>Runs back towards 0 from where it stands and enables the tweener.</summary>
    public void PlayReverse() => Play(false);

    public void Play(bool forward)
    {
        _direction = forward ? 1 : -1;
        Enabled = true;
    }

    /// <summary>Back to the beginning of the current direction (0 forward, 1 in reverse), applied at once.</summary>
    public void ResetToBeginning()
    {
        _factor = _direction < 0 ? 1f : 0f;
        Sample(_factor);
    }

    /// <summary>Applies the value at <paramref name="factor"/> now, without moving the tweener.</summary>
    public void Sample(float factor) => Apply(Shape(float.IsFinite(factor) ? Math.Clamp(factor, 0f, 1f) : 0f));

    private float Shape(float factor)
    {
        float v = AnimationCurve is null ? factor : AnimationCurve.Evaluate(factor);
        return float.IsFinite(v) ? v : factor;
    }

    /// <summary>Sets the tweened property to the value at <paramref name="amount"/> (0 is from, 1 is to; a curve may overshoot).</summary>
    protected abstract void Apply(float amount);

    protected override void OnFrame()
    {
        float dt = IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float step = _duration > 0f ? dt / _duration : 1f;
        if (step <= 0f) return; // time stands still: the tweener holds
        float f = _factor + step * _direction;
        bool finished = false;
        switch (Style)
        {
            case UITweenStyle.Loop:
                if (f > 1f) f -= MathF.Floor(f);
                else if (f < 0f) f -= MathF.Floor(f);
                break;
            case UITweenStyle.PingPong:
            {
                // turn back at an end, carrying on by what was left of the step (folded over a period of 2, so a
                // step many times the duration costs no more than a short one)
                if (f is >= 0f and <= 1f) break;
                float m = f - 2f * MathF.Floor(f / 2f);
                if (m <= 1f) f = m;
                else
                {
                    f = 2f - m;
                    _direction = -_direction;
                }
                if (!float.IsFinite(f)) f = 0f;
                break;
            }
            default:
                if (f >= 1f || f <= 0f)
                {
                    f = Math.Clamp(f, 0f, 1f);
                    finished = true;
                }
                break;
        }
        _factor = f;
        Apply(Shape(f));
        if (!finished) return;
        Enabled = false;
        Finished?.Invoke(this);
    }
}

/// <summary>Turns its object's local rotation from one set of Euler angles to another (the angles themselves are blended, so a turn may exceed 180°).</summary>
public sealed class TweenRotation : UITweener
{
    public Vec3 From;
    public Vec3 To;

    public Vec3 Value => Transform.LocalEulerAngles;

    protected override void Apply(float amount) => Transform.LocalRotation = Quat.Euler(Vec3.LerpUnclamped(From, To, amount));
}

/// <summary>Scales its object's local scale from one vector to another.</summary>
public sealed class TweenScale : UITweener
{
    public Vec3 From = Vec3.one;
    public Vec3 To = Vec3.one;

    public Vec3 Value => Transform.LocalScale;

    protected override void Apply(float amount) => Transform.LocalScale = Vec3.LerpUnclamped(From, To, amount);
}

/// <summary>
/// Blends a colour from one value to another: the colour of its object's renderer material (the renderer's own
/// copy, so other objects sharing the material keep theirs), or the widget's colour on an object without a renderer.
/// </summary>
public sealed class TweenColor : UITweener
{
    public ColorF From = ColorF.white;
    public ColorF To = ColorF.white;

    public ColorF Value
    {
        get
        {
            if (SceneObject.Get<Renderer>() is { Material: { } m }) return m.Color;
            return SceneObject.Get<UIWidget>()?.Color ?? To;
        }
    }

    protected override void Apply(float amount)
    {
        var c = ColorF.LerpUnclamped(From, To, amount);
        if (SceneObject.Get<Renderer>() is { Material: { } m }) m.Color = c;
        else if (SceneObject.Get<UIWidget>() is { } w) w.Color = c;
    }
}

/// <summary>Fades the alpha of its object's widget, or of its panel when the object has no widget.</summary>
public sealed class TweenAlpha : UITweener
{
    public float From = 1f;
    public float To = 1f;

    protected override void Apply(float amount)
    {
        float a = From + (To - From) * amount;
        if (SceneObject.Get<UIWidget>() is { } w) w.Alpha = a;
        else if (SceneObject.Get<UIPanel>() is { } p) p.Alpha = a;
    }
}
