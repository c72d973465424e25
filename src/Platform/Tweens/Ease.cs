namespace Platform.Tweens;

/// <summary>How a tween's progress runs from 0 to 1 over its time.</summary>
public enum EaseType
{
    linear,
    easeInQuad,
    easeOutQuad,
    easeInOutQuad,
    easeInCubic,
    easeOutCubic,
    easeInOutCubic,
    easeInSine,
    easeOutSine,
    easeInOutSine,
    easeInExpo,
    easeOutExpo,
    easeInOutExpo,
    easeOutBack,
    spring,
    punch,
}

public static class Ease
{
    /// <summary>The ease a table without "easetype" gets.</summary>
    public const EaseType Default = EaseType.easeOutExpo;

    /// <summary>Reads an ease by name (case ignored); false for an unknown name.</summary>
    public static bool TryParse(string? name, out EaseType ease)
    {
        ease = Default;
        if (string.IsNullOrEmpty(name)) return false;
        return Enum.TryParse(name, ignoreCase: true, out ease) && Enum.IsDefined(ease);
    }

    /// <summary>Eased progress for linear progress <paramref name="t"/> in [0, 1]; 0 maps to 0 and 1 to 1.</summary>
    public static float Apply(EaseType ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case EaseType.linear: return t;
            case EaseType.easeInQuad: return t * t;
            case EaseType.easeOutQuad: return 1f - (1f - t) * (1f - t);
            case EaseType.easeInOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case EaseType.easeInCubic: return t * t * t;
            case EaseType.easeOutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case EaseType.easeInOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case EaseType.easeInSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case EaseType.easeOutSine: return MathF.Sin(t * MathF.PI / 2f);
            case EaseType.easeInOutSine: return (1f - MathF.Cos(t * MathF.PI)) / 2f;
            case EaseType.easeInExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case EaseType.easeOutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case EaseType.easeInOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case EaseType.easeOutBack:
            {
                const float s = 1.70158f;
                float u = t - 1f;
                return 1f + u * u * ((s + 1f) * u + s);
            }
            case EaseType.spring:
                if (t >= 1f) return 1f;
                return 1f - MathF.Cos(t * MathF.PI * 4.5f) * MathF.Pow(1f - t, 2.2f);
            case EaseType.punch: return t >= 1f ? 1f : Punch(t) + t;
            default: return t;
        }
    }

    /// <summary>
    /// The shape of a punch: starts and ends at 0, swings out to +1 first and dies away in a few
    /// oscillations. Used by the punch tweens, which add amount × this to the start value.
    /// </summary>
    public static float Punch(float t)
    {
        if (t <= 0f || t >= 1f) return 0f;
        const float swings = 3f;
        float decay = (1f - t) * (1f - t);
        return MathF.Sin(t * swings * 2f * MathF.PI) * decay;
    }
}
