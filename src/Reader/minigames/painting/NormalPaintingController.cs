using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// The trace-painting game, beside the level runner on a mini-game page: the child paints over the paint area;
/// after each stroke the share of the level's target area painted is measured (when the game asks for it), and
/// the confirm button reports right or wrong to the runner. The runner switches painting on and off and clears
/// the drawing. <see cref="DrawComplete"/> writes the level's composite picture (the child's colours inside the
/// target area, the target picture outside) as a JPEG inside the content root or the data folder.
/// </summary>
public class NormalPaintingController : PaintingSurface, IPaintingGamePartner
{
    /// <summary>The JPEG quality of the composite picture.</summary>
    public const int JpegQuality = 75;

    public SceneObject?[] brushGameobject = [];
    public ColorF[] brushColor = DefaultColors();
    public Vec2 brushMoveWhenClick;
    public SceneObject? rubberGameobject;
    public Vec2 rubberMoveWhenClick;
    public bool isNeedCompletePercent;
    public float CompletePercent = 90f;
    public bool isdoing = true;
    protected int levelcount;
    protected int levelindex;
    public Texture2D?[] yuantu = [];
    protected Texture2D? painttu;
    public TextLabel? wanchengdu;
    public SceneObject? complete_btn;
    public float completeLevel;

    /// <summary>Read-backs of the drawing made so far (one per measurement or composite).</summary>
    public int ReadBacks { get; private set; }

    /// <summary>The controller's own level (the target picture it measures against).</summary>
    public int LevelIndex => levelindex;

    public int LevelCount => levelcount;

    protected override bool Paused => isdoing;
    protected override ColorF[] Colors => brushColor;
    protected override SceneObject?[] ColorButtons => brushGameobject;
    protected override SceneObject? RubberButton => rubberGameobject;
    protected override Vec2 ColorButtonOffset => brushMoveWhenClick;
    protected override Vec2 RubberButtonOffset => rubberMoveWhenClick;

    protected override void OnStarted()
    {
        SetUpDrawing();
        levelcount = RunnerLevels();
    }

    /// <summary>The number of levels of the runner on this object: its own copy first, else any copy there.</summary>
    [NotByName]
    protected virtual int RunnerLevels()
    {
        var runner = (NormalGameRunner?)Get<NormalGameController>() ?? Get<NormalGameController_v101>() ?? Get<NormalGameRunner>();
        if (runner is null)
        {
            Log.Warning("Painting: no level runner on this object; every level is measured against target picture 0", SceneObject.Name);
            return 0;
        }
        return runner.Levels?.Length ?? 0;
    }

    protected override void OnFrame() => PaintFrame();

    protected override void Released()
    {
        if (isNeedCompletePercent) StartStep(nameof(DoCompletePercent));
    }

    [NotByName] public void BlockPainting(bool blocked) => isdoing = blocked;

    [NotByName] public void ClearPainting() => Clear();

    // ---- measurement ---------------------------------------------------------------------------------------

    /// <summary>Reads the drawing back in this frame, then in the next counts the painted share of the target area.</summary>
    public IEnumerator DoCompletePercent()
    {
        if (PaintRect) PaintRect!.Texture = texRender;
        var copy = ReadBack();
        yield return Wait.Frame;
        if (copy is null) yield break;
        completeLevel = Measure(copy, TargetPicture("Measurement"));
        if (wanchengdu) wanchengdu!.Text = ((int)completeLevel).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        if (completeLevel > CompletePercent && complete_btn) complete_btn!.SetActive(true);
    }

    /// <summary>A readable copy of the drawing (null, logged, without one).</summary>
    private Texture2D? ReadBack()
    {
        if (texRender is null)
        {
            Log.Error("Painting: there is no drawing to read back", SceneObject.Name);
            return null;
        }
        int w = texRender.Width, h = texRender.Height;
        if (painttu is not null && (painttu.Width != w || painttu.Height != h))
        {
            Destroy(painttu);
            painttu = null;
        }
        painttu ??= new Texture2D(w, h, TextureFormat.ARGB32, false) { Name = SceneObject.Name + " read-back" };
        var previous = RenderTexture.Active;
        RenderTexture.Active = texRender;
        painttu.ReadPixels(new RectF(0f, 0f, w, h), 0, 0);
        painttu.Apply();
        RenderTexture.Active = previous;
        ReadBacks++;
        return painttu;
    }

    /// <summary>The target picture of the controller's level; null (logged) when the level has none.</summary>
    private Texture2D? TargetPicture(string what)
    {
        var pictures = yuantu ?? [];
        if (levelindex >= 0 && levelindex < pictures.Length && pictures[levelindex] is { } t && EngineObject.Exists(t)) return t;
        Log.Error($"{what}: level {levelindex} has no target picture (there are {pictures.Length})", SceneObject.Name);
        return null;
    }

    /// <summary>
    /// The whole-number percentage of the target's fully transparent pixels that the drawing has painted
    /// (red, green or blue below one half); 0 without a target area.
    /// </summary>
    [NotByName]
    public static int Measure(Texture2D drawing, Texture2D? target)
    {
        if (target is null) return 0;
        Color32[] painted, aim;
        try
        {
            painted = drawing.GetPixels32();
            aim = target.GetPixels32();
        }
        catch (InvalidOperationException e)
        {
            Log.Error("Measurement: " + e.Message);
            return 0;
        }
        int w = drawing.Width, h = drawing.Height, tw = target.Width, th = target.Height;
        long targetCount = 0, paintedCount = 0;
        for (int y = 0; y < h; y++)
        {
            int row = y * w;
            bool inside = y < th;
            for (int x = 0; x < w; x++)
            {
                byte a = inside && x < tw ? aim[y * tw + x].a : OutsideAlpha(target, x, y);
                if (a != 0) continue;
                targetCount++;
                var p = painted[row + x];
                if (p.r < 128 || p.g < 128 || p.b < 128) paintedCount++;
            }
        }
        return targetCount == 0 ? 0 : (int)(paintedCount * 100 / targetCount);
    }

    private static byte OutsideAlpha(Texture2D t, int x, int y) => (byte)Math.Clamp((int)MathF.Round(t.GetPixel(x, y).a * 255f), 0, 255);

    // ---- confirm -----------------------------------------------------------------------------------------

    public void Sure()
    {
        if (isdoing) return;
        ForgetStroke();
        if (isNeedCompletePercent && !(completeLevel > CompletePercent))
        {
            SendByName("MessageDoWrong");
            return;
        }
        if (isNeedCompletePercent)
        {
            completeLevel = 0f;
            if (wanchengdu) wanchengdu!.Text = "0%";
        }
        SendByName("MessageDoRight");
        if (levelindex < levelcount - 1) levelindex++;
    }

    // ---- composite picture ---------------------------------------------------------------------------------

    /// <summary>
    /// Writes the composite picture of the current level as a JPEG to <paramref name="path"/>: relative to the
    /// content root, or a full path inside the content root or the data folder (links resolved); anything else is
    /// refused. The file is replaced whole or not at all.
    /// </summary>
    public IEnumerator DrawComplete(string path)
    {
        if (!WritablePath(path, out var full, out var root))
        {
            Log.Error($"DrawComplete refused: \"{Log.Excerpt(path)}\" is not inside the content root or the data folder", SceneObject.Name);
            yield break;
        }
        if (!JpegTarget(full, out var refusal))
        {
            Log.Error($"DrawComplete refused: \"{Log.Excerpt(path)}\": {refusal}", SceneObject.Name);
            yield break;
        }
        var target = TargetPicture("DrawComplete");
        var drawing = ReadBack();
        if (target is null || drawing is null) yield break;
        var composite = new Texture2D(target.Width, target.Height, TextureFormat.ARGB32, false) { Name = SceneObject.Name + " composite" };
        yield return Wait.Frame;
        if (!Compose(composite, drawing, target))
        {
            Destroy(composite);
            yield break;
        }
        yield return Wait.Frame;
        byte[] jpeg = composite.EncodeToJPG(JpegQuality);
        Destroy(composite);
        try
        {
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"DrawComplete: cannot make the folder of {full}: {e.Message}", SceneObject.Name);
            yield break;
        }
        // the frames of the composite may have let something else take the name
        if (!JpegTarget(full, out refusal))
        {
            Log.Error($"DrawComplete refused: \"{Log.Excerpt(path)}\": {refusal}", SceneObject.Name);
            yield break;
        }
        if (AtomicFile.TryReplace(full, jpeg, out var error, root)) Log.Info($"DrawComplete: wrote {full}", SceneObject.Name);
        else Log.Error($"DrawComplete: cannot write {full}: {error}", SceneObject.Name);
        yield return Wait.Frame;
    }

    /// <summary>The composite: the target picture where it is not transparent, the drawing where it is.</summary>
    [NotByName]
    public static bool Compose(Texture2D composite, Texture2D drawing, Texture2D target)
    {
        try
        {
            var aim = target.GetPixels32();
            var painted = drawing.GetPixels32();
            var result = composite.GetPixels32();
            int w = Math.Min(drawing.Width, composite.Width), h = Math.Min(drawing.Height, composite.Height);
            int cw = composite.Width, tw = target.Width, dw = drawing.Width;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var t = aim[y * tw + x];
                    result[y * cw + x] = t.a != 0 ? t : painted[y * dw + x];
                }
            composite.SetPixels32(result);
            composite.Apply();
            return true;
        }
        catch (InvalidOperationException e)
        {
            Log.Error("DrawComplete: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Whether the painting may be written at <paramref name="full"/>: a name ending in ".jpg" or ".jpeg" (any case)
    /// where nothing stands yet or a JPEG stands; a book's other files (its config.xml, its descriptor) and anything
    /// that is not a regular file are never replaced. False with the reason otherwise.
    /// </summary>
    [NotByName]
    public static bool JpegTarget(string full, out string? refusal)
    {
        refusal = null;
        if (!full.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) && !full.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase))
        {
            refusal = "the painting is written only under a name ending in .jpg or .jpeg";
            return false;
        }
        try
        {
            var result = SafeFile.TryOpenRegular(full, out var stream, out var error, 16);
            if (result == ReadResult.Missing) return true;
            if (result == ReadResult.Refused) { refusal = error; return false; }
            using (stream)
            {
                Span<byte> head = stackalloc byte[3];
                int n = stream!.ReadAtLeast(head, 3, throwOnEndOfStream: false);
                if (n == 3 && head[0] == 0xFF && head[1] == 0xD8 && head[2] == 0xFF) return true;
            }
            refusal = "a file that is not a JPEG stands under that name";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            refusal = e.Message;
            return false;
        }
    }

    /// <summary>Where a path the content names may be written: relative to the content root, or a full path inside it or the data folder.</summary>
    [NotByName]
    public static bool WritablePath(string? path, out string full, out string root)
    {
        full = root = "";
        if (string.IsNullOrWhiteSpace(path)) return false;
        var contentRoot = GameGlobal.appPath + GameGlobal.defaultResourcePath;
        if (!Path.IsPathRooted(path))
        {
            if (string.IsNullOrEmpty(contentRoot) || !ContentPath.TryJoin(contentRoot, path, out full)) return false;
            root = contentRoot;
            return true;
        }
        foreach (var r in new[] { contentRoot, Application.PersistentDataPath })
        {
            if (string.IsNullOrEmpty(r) || !ContentPath.TryConfine(path, [r], out full)) continue;
            root = r;
            return true;
        }
        return false;
    }
}

/// <summary>
/// The trace-painting game's copy for the runner <see cref="NormalGameController_v201"/>: it takes the canvas's
/// own size as the reference resolution, places the paint area centred on the canvas's bottom edge, and makes a
/// new empty drawing (releasing the old one) whenever the screen size changes.
/// </summary>
public sealed class NormalPaintingController_v201 : NormalPaintingController
{
    private float currentScreenWidth;
    private float currentScreenHeight;

    /// <summary>Drawing textures made so far (a new one at start and at each screen size change).</summary>
    public int DrawingsMade { get; private set; }

    protected override void OnStarted()
    {
        FollowCanvasSize();
        SetUpDrawing();
        DrawingsMade++;
        levelcount = RunnerLevels();
    }

    protected override int RunnerLevels()
    {
        if (Get<NormalGameController_v201>() is { } own) return own.Levels?.Length ?? 0;
        return base.RunnerLevels();
    }

    protected override void OnFrame()
    {
        if (Screen.Width != currentScreenWidth || Screen.Height != currentScreenHeight)
        {
            currentScreenWidth = Screen.Width;
            currentScreenHeight = Screen.Height;
            FollowCanvasSize();
            MakeDrawingTexture();
            DrawingsMade++;
            GetRightPos();
        }
        PaintFrame();
    }

    protected override (float X, float Y) PaintAreaCorner(Vec2 r, Vec2 s, Vec2 p) => ((r.x - s.x) * 0.5f / r.x * Screen.Width, 0f);

    /// <summary>The canvas scaler's reference resolution becomes the canvas's own rectangle size.</summary>
    private void FollowCanvasSize()
    {
        if (!NowCanvas || NowCanvas!.Get<CanvasScaler>() is not { } scaler)
        {
            Log.Error("Painting: no canvas scaler to follow the screen size", SceneObject.Name);
            return;
        }
        var size = NowCanvas.Get<UiRect>()?.Size ?? NowCanvas.Size;
        if (size.x > 0f && size.y > 0f) scaler.ReferenceResolution = size;
    }
}
