/*
 * Checks that animation clips survive a trip through an asset bundle and that damaged clip data is
 * refused. RoundTrip writes the Dancer model to bytes inside a simulation load and opens them
 * again; two tests then compare the original with the loaded template, one by settings and one by
 * playing a copy of both frame by frame. For the damage test, WithClip unpacks good bytes down to
 * one clip's field record, Damage alters it, and the repacked bundle must be turned down.
 */
using Engine;
using Engine.Assets.Format;
using Engine.Mathematics;
using Fixtures;

namespace Tests.Assets;

[Collection("Simulation")]
public class ClipBundleTests
{
    /// <summary>A simulation whose type registry knows the fixtures' components (the event journal).</summary>
    private static Simulation NewSim()
    {
        var sim = new Simulation();
        TypeRegistry.RegisterAssembly(typeof(EventJournal).Assembly);
        return sim;
    }

    /// <summary>
    /// "Dancer" with a child "Arm"; a <see cref="ClipAnimation"/> holding "Walk" (looping 2 s, x 0 → 4, event Note 7 at 1 s),
    /// "Wave" (once, length from its keys, the arm's z angle and scale, an event Ping with a text), default "Walk",
    /// playing automatically with the component wrap mode PingPong; and an <see cref="EventJournal"/>.
    /// </summary>
    private static SceneObject Dancer()
    {
        var root = new SceneObject("Dancer");
        _ = new SceneObject("Arm", root.Transform);
        var walk = AnimFixtures.Clip("Walk", 2f, WrapMode.Loop, toX: 4f, events: (1f, "Note", 7));
        walk.FrameRate = 24f;
        var wave = new AnimationClip("Wave") { WrapMode = WrapMode.Once };
        wave.SetCurve("Arm", AnimatedProperty.EulerZ, new Curve(new Keyframe(0f, 0f, 0f, 90f), new Keyframe(0.5f, 45f, 90f, 0f)));
        // This curve ends last, at 0.75 s against 0.5 s for the angle, so it sets the clip's
        // length to 0.75.
        wave.SetCurve("Arm", AnimatedProperty.ScaleY, Curve.EaseInOut(0f, 1f, 0.75f, 2f));
        wave.AddEvent(new AnimationEvent(0.25f, "Ping") { StringParameter = "hi", FloatParameter = 0.5f });
        var anim = root.Add<ClipAnimation>();
        anim.AddClip(walk);
        // The state is named Hello while its clip stays Wave, so lookups and CrossFade need Hello,
        // and a loader that mixed up the two names would be caught.
        anim.AddClip(wave, "Hello");
        anim.PlayAutomatically = true;
        anim.WrapMode = WrapMode.PingPong;
        root.Add<EventJournal>();
        return root;
    }

    private static (SceneObject Template, AssetBundle Bundle) RoundTrip(Simulation sim, bool compressed, out SceneObject original)
    {
        SceneObject model = null!;
        byte[] bytes = null!;
        sim.Load(() =>
        {
            model = Dancer();
            // Switched off before writing, so that neither the original nor copies made from it
            // start playing until a test activates them.
            model.SetActive(false);
            bytes = BundleFixtures.WriteBundle(model, compressed, model);
        });
        original = model;
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        Assert.NotNull(bundle);
        sim.AssertNoErrors();
        return (Assert.IsType<SceneObject>(bundle.MainAsset), bundle);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALoadedModelHoldsTheSameClipsAndSettings(bool compressed)
    {
        using var sim = NewSim();
        var (template, _) = RoundTrip(sim, compressed, out var original);
        var a = original.Get<ClipAnimation>()!;
        var b = template.Get<ClipAnimation>()!;

        Assert.Equal(a.Select(s => s.Name), b.Select(s => s.Name));
        // The default clip must be the very object held by the Walk state; an equal second copy
        // would drift apart from it once either is edited.
        Assert.Same(b["Walk"]!.Clip, b.Clip);
        Assert.True(b.PlayAutomatically);
        Assert.Equal(WrapMode.PingPong, b.WrapMode);
        foreach (var name in new[] { "Walk", "Hello" })
        {
            var (x, y) = (a[name]!, b[name]!);
            Assert.Equal(x.Clip.Name, y.Clip.Name);
            Assert.Equal(x.Clip.WrapMode, y.Clip.WrapMode);
            Assert.Equal(x.Clip.FrameRate, y.Clip.FrameRate);
            Assert.Equal(x.Clip.Length, y.Clip.Length);
            Assert.Equal(x.WrapMode, y.WrapMode);
            // Keys are joined into text so that the tuples compare them by content, to the
            // precision their ToString prints.
            Assert.Equal(x.Clip.Curves.Select(c => (c.Path, c.Property, string.Join(";", c.Curve.keys))),
                y.Clip.Curves.Select(c => (c.Path, c.Property, string.Join(";", c.Curve.keys))));
            Assert.Equal(x.Clip.Events.Select(e => (e.Time, e.FunctionName, e.IntParameter, e.FloatParameter, e.StringParameter)),
                y.Clip.Events.Select(e => (e.Time, e.FunctionName, e.IntParameter, e.FloatParameter, e.StringParameter)));
        }
        // a length taken from the keys stays so: it follows a later key
        var wave = b["Hello"]!.Clip;
        Assert.Equal(0.75f, wave.Length);
        // The last key moves from 0.75 s to 3 s and the length must follow. Had loading turned
        // 0.75 into a fixed length, it would stay there.
        wave.SetCurve("", AnimatedProperty.PositionY, Curve.Linear(0f, 0f, 3f, 1f));
        Assert.Equal(3f, wave.Length);
    }

    [Fact]
    public void ALoadedModelPlaysFrameByFrameAsTheOriginal()
    {
        using var sim = NewSim();
        RenderSystem.RasterEnabled = false;
        var (template, _) = RoundTrip(sim, compressed: true, out var original);
        SceneObject fromMemory = null!, fromBundle = null!;
        sim.Load(() =>
        {
            fromMemory = EngineObject.Instantiate(original);
            fromBundle = EngineObject.Instantiate(template);
            fromMemory.SetActive(true);
            fromBundle.SetActive(true);
        });
        var trace = new List<string>[] { new(), new() };
        // Records one line per copy: the root's x, which Walk drives, and the arm's z angle and y
        // scale, which Wave drives. Rounding to fixed decimals sets how far the two may differ.
        void Sample()
        {
            for (int i = 0; i < 2; i++)
            {
                var o = i == 0 ? fromMemory : fromBundle;
                var arm = o.Transform.Find("Arm")!;
                trace[i].Add($"{o.Transform.LocalPosition.x:0.0000} {arm.LocalEulerAngles.z:0.00} {arm.LocalScale.y:0.000}");
            }
        }
        for (int f = 0; f < 75; f++) { sim.Step(); Sample(); }
        fromMemory.Get<ClipAnimation>()!.CrossFade("Hello", 0.2f);
        fromBundle.Get<ClipAnimation>()!.CrossFade("Hello", 0.2f);
        for (int f = 0; f < 40; f++) { sim.Step(); Sample(); }

        Assert.Equal(trace[0], trace[1]);
        var memoryCalls = fromMemory.Get<EventJournal>()!.Calls;
        Assert.Equal(memoryCalls, fromBundle.Get<EventJournal>()!.Calls);
        // Two empty journals would be equal as well, so both events must be shown to have fired.
        Assert.Contains(memoryCalls, c => c.StartsWith("Note 7"));
        Assert.Contains(memoryCalls, c => c.StartsWith("Ping"));
        // the walk moved: the comparison is not between two objects standing still
        Assert.NotEqual(trace[0][0], trace[0][20]);
        // The 75 samples before the fade fill indices 0 to 74 and 40 more run to 114, so this
        // compares the last frame before the fade with the last one of all.
        Assert.NotEqual(trace[0][74], trace[0][^1]);
        sim.AssertNoErrors();
    }

    [Fact]
    public void AClipIsAnAssetOfItsOwnWithAnEventPointingIntoTheBundle()
    {
        using var sim = NewSim();
        byte[] bytes = null!;
        sim.Load(() =>
        {
            // The text asset is not added to the writer itself; it gets into the bundle through
            // the event's reference.
            var note = new TextAsset("x"u8.ToArray(), "note");
            var clip = AnimFixtures.Clip("Spin", 1f, WrapMode.ClampForever);
            clip.AddEvent(new AnimationEvent(0.5f, "Show") { ObjectReferenceParameter = note });
            bytes = new BundleWriter("clips").Add(clip).Write(compressed: false);
        });
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        var spin = bundle.LoadAsset<AnimationClip>("Spin")!;
        Assert.Equal(WrapMode.ClampForever, spin.WrapMode);
        Assert.Equal(1f, spin.Length);
        var text = Assert.IsType<TextAsset>(Assert.Single(spin.Events).ObjectReferenceParameter);
        Assert.Equal("note", text.Name);
        // Passing true destroys the loaded objects along with the bundle, the text reached through
        // the event included.
        bundle.Unload(true);
        Assert.False(EngineObject.Exists(spin));
        Assert.False(EngineObject.Exists(text));
    }

    /// <summary>
    /// Pairs of a damage name and a piece of the error expected for it. The name must match an arm
    /// of the switch in Damage, which throws for an unknown one.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "wrap mode 3", "unknown wrap mode 3" },
        { "unknown property", "unknown property \"localPosition.q\"" },
        { "key time NaN", "has the time NaN" },
        { "length -2", "has the length -2" },
        { "frame rate 0", "frame rate 0" },
        { "event without function", "has an event \"\"" },
        { "event time infinite", "has an event \"Note\" at" },
        { "curve bound twice", "twice" },
        { "curves of ints", "m_Curves is not a list of records" },
        { "no length", "no field \"m_Length\"" },
        { "curve record renamed", "not a \"CurveBinding\"" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedClipDataIsRefusedWithALoggedErrorAndNothingLeft(string damage, string reason)
    {
        using var sim = NewSim();
        byte[] good = null!;
        sim.Load(() =>
        {
            var model = Dancer();
            good = BundleFixtures.WriteBundle(model, false, model);
            EngineObject.DestroyNow(model);
        });
        // Counted after the model is destroyed and before the bad load, so an equal count later
        // shows that the refused load left no half-built scene objects behind.
        int objects = SceneObject.All.Count;
        var bytes = WithClip(good, "Walk", r => Damage(r, damage));

        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        var error = Assert.Single(sim.Errors);
        Assert.StartsWith("no bundle", error.Text);
        Assert.Contains(reason, error.Text);
        Assert.Equal(objects, SceneObject.All.Count);
        Assert.Empty(AssetBundle.GetAllLoaded());
        // the undamaged bytes still open
        Assert.NotNull(AssetBundle.LoadFromMemory(good));
    }

    private static FieldRecord Damage(FieldRecord r, string damage)
    {
        // A null value drops the field, any other replaces it. A name the record lacks leaves it
        // as it was, so a misspelt one yields undamaged data and the test fails on a bundle that
        // loads.
        FieldRecord Set(FieldRecord rec, string name, FieldValue? v)
            => new(rec.Name, v is null ? rec.Fields.Where(f => f.Name != name).ToArray()
                : rec.Fields.Select(f => f.Name == name ? new Field(name, v) : f).ToArray());
        // Records are rebuilt, not edited: the first curve is changed in a list copy and put into
        // a new outer record. The clip must hold at least one curve, or items[0] throws.
        FieldRecord FirstCurve(Func<FieldRecord, FieldRecord> change)
        {
            var items = r["m_Curves"]!.AsList().Select(v => v.AsRecord()).ToList();
            items[0] = change(items[0]);
            return Set(r, "m_Curves", FieldValue.List(FieldType.Record, items.Select(FieldValue.Record)));
        }
        FieldRecord FirstEvent(Func<FieldRecord, FieldRecord> change)
        {
            var items = r["m_Events"]!.AsList().Select(v => v.AsRecord()).ToList();
            items[0] = change(items[0]);
            return Set(r, "m_Events", FieldValue.List(FieldType.Record, items.Select(FieldValue.Record)));
        }
        // Arms that set one value test the checks on values; the others break the shape: "curve
        // bound twice" lists the same record twice, "curves of ints" changes the element type, "no
        // length" drops the field, and "curve record renamed" keeps the fields under another
        // record name.
        return damage switch
        {
            "wrap mode 3" => Set(r, "m_WrapMode", FieldValue.Enum(3)),
            "unknown property" => FirstCurve(c => Set(c, "m_Property", FieldValue.String("localPosition.q"))),
            "key time NaN" => FirstCurve(c => Set(c, "m_Curve", FieldValue.Curve([new CurveKey(float.NaN, 0f, 0f, 0f)]))),
            "length -2" => Set(r, "m_Length", FieldValue.Float(-2f)),
            "frame rate 0" => Set(r, "m_FrameRate", FieldValue.Float(0f)),
            "event without function" => FirstEvent(e => Set(e, "functionName", FieldValue.String(""))),
            "event time infinite" => FirstEvent(e => Set(e, "time", FieldValue.Float(float.PositiveInfinity))),
            "curve bound twice" => Set(r, "m_Curves", FieldValue.List(FieldType.Record, [r["m_Curves"]!.AsList()[0], r["m_Curves"]!.AsList()[0]])),
            "curves of ints" => Set(r, "m_Curves", FieldValue.List(FieldType.Int32, [FieldValue.Int32(1)])),
            "no length" => Set(r, "m_Length", null),
            "curve record renamed" => FirstCurve(c => new FieldRecord("Other", c.Fields)),
            _ => throw new ArgumentException(damage),
        };
    }

    /// <summary>The stored bundle with the payload of the clip named <paramref name="clip"/> rewritten.</summary>
    private static byte[] WithClip(byte[] bundle, string clip, Func<FieldRecord, FieldRecord> change)
    {
        var container = BundleContainer.Read(bundle);
        var cab = container.Files.Single(f => CabNames.IsSerializedFileName(f.Name));
        var file = SerializedFile.Read(cab.Data.Span);
        bool found = false;
        // Select is lazy, so ToList must run before the assertion; until then found is still
        // false. Objects of other classes and other clips pass through with their bytes unchanged.
        var objects = file.Objects.Select(o =>
        {
            if (o.ClassId != ClassIds.AnimationClip) return o;
            var r = FieldBlock.Read(o.Data);
            if (r.Name != clip) return o;
            found = true;
            return o with { Data = FieldBlock.Write(change(r)) };
        }).ToList();
        Assert.True(found, $"no clip {clip}");
        return BundleContainer.Write([(cab.Name, SerializedFile.Write(objects))], compressed: false);
    }
}
