using Engine;

namespace Platform.Widgets;

/// <summary>
/// Steps the sprite of its object's <see cref="UISprite"/> through the atlas's sprites whose names begin with
/// <see cref="NamePrefix"/>, in name order, <see cref="FramesPerSecond"/> a second. It plays when enabled; a
/// non-looping animation stops on its last frame. <see cref="ResetToBeginning"/> shows the first frame again and
/// <see cref="Play"/> runs it from where it stands.
/// </summary>
public class UISpriteAnimation : Behaviour
{
    private readonly List<string> _frames = new();
    private float _elapsed;
    private int _index;

    public int FramesPerSecond = 1;
    public string NamePrefix = "";
    public bool Loop;

    /// <summary>True while frames advance.</summary>
    public bool IsPlaying { get; private set; } = true;

    /// <summary>The frame shown, from 0.</summary>
    public int Frame => _index;

    /// <summary>The frame names found in the sprite's atlas.</summary>
    public IReadOnlyList<string> Frames
    {
        get
        {
            Rebuild();
            return _frames;
        }
    }

    public void Play() => IsPlaying = true;

    public void Pause() => IsPlaying = false;

    /// <summary>Back to the first frame, shown at once.</summary>
    public void ResetToBeginning()
    {
        _index = 0;
        _elapsed = 0f;
        Rebuild();
        Show();
    }

    private void Rebuild()
    {
        _frames.Clear();
        if (SceneObject.Get<UISprite>()?.Atlas is not { } atlas) return;
        foreach (var name in atlas.SpriteNames)
            if (name.StartsWith(NamePrefix ?? "", StringComparison.Ordinal)) _frames.Add(name);
        _frames.Sort(StringComparer.Ordinal);
    }

    private void Show()
    {
        if (_frames.Count > 0 && SceneObject.Get<UISprite>() is { } sprite) sprite.SpriteName = _frames[Math.Min(_index, _frames.Count - 1)];
    }

    protected override void OnFrame()
    {
        if (!IsPlaying || FramesPerSecond <= 0) return;
        Rebuild();
        if (_frames.Count == 0) return;
        _elapsed += Time.DeltaTime;
        float rate = 1f / FramesPerSecond;
        while (_elapsed >= rate)
        {
            _elapsed -= rate;
            if (_index + 1 < _frames.Count) _index++;
            else if (Loop) _index = 0;
            else
            {
                IsPlaying = false;
                _elapsed = 0f;
                break;
            }
        }
        Show();
    }
}

/// <summary>Where a <see cref="UIAnchor"/> pins its object on the screen.</summary>
public enum UIAnchorSide { BottomLeft, Left, TopLeft, Top, TopRight, Right, BottomRight, Bottom, Center }

/// <summary>
/// Pins its object to a side or corner of the screen, in pixels from the screen's bottom-left corner, moved by
/// <see cref="PixelOffset"/> and by <see cref="RelativeOffset"/> (fractions of the screen); it places the object
/// each frame while enabled and once when enabled.
/// </summary>
public class UIAnchor : Behaviour
{
    public UIAnchorSide Side = UIAnchorSide.Center;
    public Engine.Mathematics.Vec2 RelativeOffset;
    public Engine.Mathematics.Vec2 PixelOffset;

    /// <summary>Runs once on enabling and then switches itself off, as a layout done once.</summary>
    public bool RunOnlyOnce = true;

    protected override void OnEnabled() => Place();

    protected override void OnFrame() => Place();

    public void Place()
    {
        float w = Screen.Width, h = Screen.Height;
        float fx = Side switch { UIAnchorSide.BottomLeft or UIAnchorSide.Left or UIAnchorSide.TopLeft => 0f, UIAnchorSide.TopRight or UIAnchorSide.Right or UIAnchorSide.BottomRight => 1f, _ => 0.5f };
        float fy = Side switch { UIAnchorSide.BottomLeft or UIAnchorSide.Bottom or UIAnchorSide.BottomRight => 0f, UIAnchorSide.TopLeft or UIAnchorSide.Top or UIAnchorSide.TopRight => 1f, _ => 0.5f };
        float x = w * (fx + RelativeOffset.x) + PixelOffset.x - w / 2f, y = h * (fy + RelativeOffset.y) + PixelOffset.y - h / 2f;
        var p = Transform.LocalPosition;
        if (float.IsFinite(x) && float.IsFinite(y)) Transform.LocalPosition = new Engine.Mathematics.Vec3(x, y, p.z);
        if (RunOnlyOnce) Enabled = false;
    }
}
