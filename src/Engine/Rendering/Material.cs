using Engine.Mathematics;

namespace Engine;

/// <summary>
/// A material: a shader plus typed properties by name. Properties the shader declares start at its
/// defaults; any other name can be set too (and then counts as present).
/// </summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, object?> _props = new(StringComparer.Ordinal);
    private Shader _shader;
    private int _renderQueue = -1;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        Name = "";
    }

    /// <summary>A copy of another material: same shader, name, queue and properties.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        _renderQueue = source._renderQueue;
        foreach (var (k, v) in source._props) _props[k] = v;
    }

    /// <summary>Changing the shader keeps the properties already set.</summary>
    public Shader Shader
    {
        get => _shader;
        set => _shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The draw order: the shader's queue until set. Negative values go back to the shader's; larger ones are held at 5000.</summary>
    public int RenderQueue
    {
        get => _renderQueue < 0 ? _shader.RenderQueue : _renderQueue;
        set => _renderQueue = value < 0 ? -1 : Math.Min(value, RenderQueues.Max);
    }

    /// <summary>True when the raster blends this material over the target (transparent shader or queue 3000 and up).</summary>
    public bool IsTransparent => _shader.Defaults.Blend != BlendMode.Opaque || RenderQueue >= RenderQueues.Transparent;

    public Texture? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    public ColorF Color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    public Vec2 MainTextureOffset { get => GetTextureOffset("_MainTex"); set => SetTextureOffset("_MainTex", value); }

    public Vec2 MainTextureScale { get => GetTextureScale("_MainTex"); set => SetTextureScale("_MainTex", value); }

    public bool HasProperty(string name) => _props.ContainsKey(name) || _shader.Declares(name);

    /// <summary>Names set on this material (not the shader's untouched defaults).</summary>
    public IEnumerable<string> SetPropertyNames => _props.Keys;

    private object? Raw(string name)
    {
        if (_props.TryGetValue(name, out var v)) return v;
        return _shader.Defaults.Properties.TryGetValue(name, out var d) ? d : null;
    }

    public void SetColor(string name, ColorF value) => _props[name] = value;

    public ColorF GetColor(string name) => Raw(name) switch
    {
        ColorF c => c,
        Vec4 v => v,
        _ => ColorF.clear,
    };

    public void SetVector(string name, Vec4 value) => _props[name] = value;

    public Vec4 GetVector(string name) => Raw(name) switch
    {
        Vec4 v => v,
        ColorF c => c,
        _ => Vec4.zero,
    };

    public void SetFloat(string name, float value)
    {
        // the same value again keeps the stored box: a property set every frame costs nothing
        if (_props.TryGetValue(name, out var v) && v is float old && BitConverter.SingleToInt32Bits(old) == BitConverter.SingleToInt32Bits(value)) return;
        _props[name] = value;
    }

    public float GetFloat(string name) => Raw(name) switch
    {
        float f => f,
        int i => i,
        _ => 0f,
    };

    public void SetInt(string name, int value)
    {
        // the same value again keeps the stored box: a property set every frame costs nothing
        if (_props.TryGetValue(name, out var v) && v is int old && old == value) return;
        _props[name] = value;
    }

    public int GetInt(string name) => Raw(name) switch
    {
        int i => i,
        float f => (int)f,
        _ => 0,
    };

    public void SetTexture(string name, Texture? value) => _props[name] = value;

    public Texture? GetTexture(string name) => Raw(name) is Texture t && EngineObject.Exists(t) ? t : null;

    private Vec4 St(string name) => _props.TryGetValue(name + "_ST", out var v) && v is Vec4 st ? st : new Vec4(1f, 1f, 0f, 0f);

    public void SetTextureOffset(string name, Vec2 offset)
    {
        var st = St(name);
        _props[name + "_ST"] = new Vec4(st.x, st.y, offset.x, offset.y);
    }

    public Vec2 GetTextureOffset(string name)
    {
        var st = St(name);
        return new Vec2(st.z, st.w);
    }

    public void SetTextureScale(string name, Vec2 scale)
    {
        var st = St(name);
        _props[name + "_ST"] = new Vec4(scale.x, scale.y, st.z, st.w);
    }

    public Vec2 GetTextureScale(string name)
    {
        var st = St(name);
        return new Vec2(st.x, st.y);
    }

    /// <summary>Takes over every property (and the queue) of another material; the shader stays.</summary>
    public void CopyPropertiesFrom(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _props.Clear();
        foreach (var (k, v) in other._props) _props[k] = v;
        _renderQueue = other._renderQueue;
    }

    /// <summary>Makes this material the one immediate drawing uses from now on. Pass 0 is the only pass.</summary>
    public bool SetPass(int pass)
    {
        if (pass != 0) return false;
        ImmediateDraw.CurrentMaterial = this;
        return true;
    }

    /// <summary>The colour the raster multiplies texels by.</summary>
    internal ColorF Tint => HasProperty(_shader.Defaults.TintProperty) ? GetColor(_shader.Defaults.TintProperty) : ColorF.white;

    protected internal override EngineObject CloneAsset() => new Material(this) { Name = Name + "(Clone)" };
}
