/*
 * Sends a singer model, with its animator controller, sound, particles, line and caption, through
 * an asset bundle and back. SingerBundle builds and writes it; one test compares settings, mostly
 * by turning both sides into text, another steps a copy of each and compares traces. The damage
 * tests pass good bytes through Rewrite, which unpacks them, hands the records of one class to
 * DamageController, DamageAudio or a lambda, and packs them again. Bad controller or sound data
 * must stop the whole load, while bad particle and line settings are corrected and the bundle
 * still opens.
 */
using Engine;
using Engine.Assets.Format;
using Engine.Mathematics;
using Fixtures;

namespace Tests.Assets;

/// <summary>Bundles holding animator controllers, audio clips and the settings of animators, audio sources, particles and lines.</summary>
[Collection("Simulation")]
public class MediaBundleTests
{
    private static Simulation NewSim()
    {
        var sim = new Simulation();
        TypeRegistry.RegisterAssembly(typeof(EventJournal).Assembly);
        RenderSystem.RasterEnabled = false;
        return sim;
    }

    /// <summary>The singer as the main asset, its controller and its song as assets of their own.</summary>
    private static byte[] SingerBundle(Simulation sim, bool compressed, out SceneObject original)
    {
        SceneObject model = null!;
        byte[] bytes = null!;
        sim.Load(() =>
        {
            model = MediaFixtures.Singer();
            model.SetActive(false);
            // The controller and the song are passed besides the model so that LoadAsset can find
            // them by name; a test later checks that these are the same objects the components
            // refer to.
            bytes = BundleFixtures.WriteBundle(model, compressed, model, model.Get<Animator>()!.Controller!,
                model.Transform.Find("Voice")!.SceneObject.Get<AudioSource>()!.Clip!);
        });
        original = model;
        return bytes;
    }

    /// <summary>
    /// Flattens the controller into text so that two separate object graphs compare by content and
    /// a failure shows the differing line. Transitions appear under their state or under "any", in
    /// stored order, and a state without a clip prints no events instead of failing.
    /// </summary>
    private static string Describe(AnimatorController c) => string.Join("\n",
        c.Parameters.Select(p => $"param {p.Name} {p.Type} {p.DefaultFloat} {p.DefaultInt} {p.DefaultBool}")
        .Concat(c.Layers.SelectMany(l => new[] { $"layer {l.Name} entry {l.EntryState}" }
            .Concat(l.States.Select(s => $"state {s.Name} clip {s.Clip?.Name} {s.Clip?.Length} speed {s.Speed} tag {s.Tag} events "
                + string.Join(",", s.Clip?.Events.Select(e => $"{e.FunctionName}({e.IntParameter})@{e.Time}") ?? [])
                + " -> " + string.Join("; ", s.Transitions.Select(Describe))))
            .Append("any -> " + string.Join("; ", l.AnyStateTransitions.Select(Describe))))));

    private static string Describe(AnimatorTransition t)
        => $"{t.Destination} exit {t.HasExitTime}/{t.ExitTime} fade {t.Duration} offset {t.Offset} self {t.CanTransitionToSelf} if "
           + string.Join("&", t.Conditions.Select(k => $"{k.Parameter} {k.Mode} {k.Threshold}"));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AModelWithAnimatorSoundParticlesAndLineComesBackWithItsSettings(bool compressed)
    {
        using var sim = NewSim();
        var bundle = AssetBundle.LoadFromMemory(SingerBundle(sim, compressed, out var original))!;
        Assert.NotNull(bundle);
        sim.AssertNoErrors();
        var template = Assert.IsType<SceneObject>(bundle.MainAsset);

        var (a, b) = (original.Get<Animator>()!, template.Get<Animator>()!);
        Assert.Equal(Describe(a.Controller!), Describe(b.Controller!));
        // Comparing two descriptions would pass if both were equally wrong, so one state is
        // spelled out: Jump lasts 0.5 s, calls Note with 7 at 0.25 s and returns to Idle at exit
        // time 1. The double space comes from its empty tag.
        Assert.Contains("state Jump clip Jump 0.5 speed 1 tag  events Note(7)@0.25 -> Idle exit True/1", Describe(b.Controller!));
        // Loading by name must give the object the animator already uses, not a second controller.
        Assert.Same(bundle.LoadAsset<AnimatorController>("Hero"), b.Controller);
        Assert.Equal(0.5f, b.Speed);
        Assert.Equal(["Idle", "Walk", "Jump"], b.Controller!.AnimationClips.Select(c => c.Name));
        Assert.Equal([1f, 2f, 0.5f], b.Controller.AnimationClips.Select(c => c.Length));

        var (sa, sb) = (original.Transform.Find("Voice")!.SceneObject.Get<AudioSource>()!, template.Transform.Find("Voice")!.SceneObject.Get<AudioSource>()!);
        Assert.Equal((sa.Loop, sa.Volume, sa.Pitch, sa.Mute, sa.PlayOnAwake), (sb.Loop, sb.Volume, sb.Pitch, sb.Mute, sb.PlayOnAwake));
        Assert.Same(bundle.LoadAsset<AudioClip>("song"), sb.Clip);
        // 2.5 s × 44100 Hz = 110250, so samples are counted per channel; the two channels do not
        // double the number.
        Assert.Equal(("song", 2.5f, 2, 44100, 110250L), (sb.Clip!.Name, sb.Clip.Length, sb.Clip.Channels, sb.Clip.Frequency, sb.Clip.Samples));

        ParticleSystem Sparks(SceneObject o) => o.Transform.Find("Sparks")!.SceneObject.Get<ParticleSystem>()!;
        string P(ParticleSystem p) => $"{p.Loop} {p.Duration} {p.EmissionRate} {p.StartSize} {p.StartLifetime} {p.StartColor} {p.SimulationSpace} {p.PlayOnAwake} {p.MaxParticles}";
        Assert.Equal(P(Sparks(original)), P(Sparks(template)));

        LineRenderer Rope(SceneObject o) => o.Transform.Find("Rope")!.SceneObject.Get<LineRenderer>()!;
        string L(LineRenderer l) => $"{string.Join(" ", l.GetPositions())} {l.StartWidth} {l.EndWidth} {l.StartColor} {l.EndColor} {l.UseWorldSpace}";
        Assert.Equal(L(Rope(original)), L(Rope(template)));
        // Two empty lines would print alike, so the point count is checked as well.
        Assert.Equal(3, Rope(template).PositionCount);

        TextMesh Caption(SceneObject o) => o.Transform.Find("Caption")!.SceneObject.Get<TextMesh>()!;
        string T(TextMesh t) => $"{t.Text} {t.FontSize} {t.CharacterSize} {t.Anchor} {t.Color}";
        // Checked against a literal and not the original; the Chinese characters show that text
        // outside ASCII survives the encoding.
        Assert.Equal("Hello 你好 30 0.05 MiddleCenter " + new ColorF(1f, 0f, 0f, 1f), T(Caption(template)));

        bundle.Unload(true);
        Assert.False(EngineObject.Exists(b.Controller));
        Assert.False(EngineObject.Exists(sb.Clip));
    }

    [Fact]
    public void ALoadedSingerRunsFrameByFrameAsTheOriginal()
    {
        using var sim = NewSim();
        var bundle = AssetBundle.LoadFromMemory(SingerBundle(sim, compressed: true, out var original))!;
        var template = (SceneObject)bundle.MainAsset!;
        SceneObject fromMemory = null!, fromBundle = null!;
        sim.Load(() =>
        {
            fromMemory = EngineObject.Instantiate(original);
            fromBundle = EngineObject.Instantiate(template);
            // Both copies become active in the same load, so they start on the same frame; a start
            // one frame apart would shift one trace against the other.
            fromMemory.SetActive(true);
            fromBundle.SetActive(true);
        });
        var copies = new[] { fromMemory, fromBundle };
        var trace = new[] { new List<string>(), new List<string>() };
        // Applies the input to both copies before the first step, so it takes effect on the same
        // frame for both, then records one trace line per copy after every step.
        void Frames(int n, Action<SceneObject>? first = null)
        {
            if (first is not null) foreach (var o in copies) first(o);
            for (int f = 0; f < n; f++)
            {
                sim.Step();
                for (int i = 0; i < 2; i++)
                {
                    var o = copies[i];
                    var st = o.Get<Animator>()!.GetCurrentStateInfo(0);
                    var voice = o.Transform.Find("Voice")!.SceneObject.Get<AudioSource>()!;
                    var sparks = o.Transform.Find("Sparks")!.SceneObject.Get<ParticleSystem>()!;
                    // The checks below read this text by its shape: the state name opens the line,
                    // "| True" starts the sound part and "| 0 False" closes the line when no
                    // particle is left. Change the format and they must change too.
                    trace[i].Add($"{st.Name} {st.NormalizedTime:0.0000} x {o.Transform.LocalPosition.x:0.000} | {voice.IsPlaying} {voice.Time:0.000} | {sparks.ParticleCount} {sparks.IsAlive()}");
                }
            }
        }
        Frames(20);
        Frames(40, o =>
        {
            o.Get<Animator>()!.SetTrigger("Jump");
            o.Transform.Find("Voice")!.SceneObject.Get<AudioSource>()!.Play();
            o.Transform.Find("Sparks")!.SceneObject.Get<ParticleSystem>()!.Play();
        });
        Frames(90, o => o.Get<Animator>()!.SetBool("Run", true));

        Assert.Equal(trace[0], trace[1]);
        Assert.Equal(fromMemory.Get<EventJournal>()!.Calls, fromBundle.Get<EventJournal>()!.Calls);
        // the copies did things: jumped (event 7), played the looping song past its end, emitted and burnt out
        Assert.Contains(fromBundle.Get<EventJournal>()!.Calls, c => c.StartsWith("Note 7"));
        Assert.Contains(trace[1], l => l.StartsWith("Jump"));
        Assert.Contains(trace[1], l => l.StartsWith("Walk"));
        Assert.Contains(trace[1], l => l.Contains("| True 0.0"));
        // The sparks may also be at zero before they are played, so the burnt-out line must come
        // late. IndexOf returns the first line with equal text, which must lie after index 60; the
        // runs of 20 and 40 frames fill indices 0 to 59, so that is in the last run.
        Assert.Contains(trace[1], l => l.EndsWith("| 0 False") && trace[1].IndexOf(l) > 60);
        Assert.Contains(trace[1], l => !l.EndsWith("| 0 False"));
        sim.AssertNoErrors();
    }

    /// <summary>
    /// Names starting with "audio" go to the sound's record, the rest to the controller's. The
    /// second text is a fragment looked up in the logged error.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "no layers", "has no layers" },
        { "unknown parameter type", "unknown type 9" },
        { "parameter twice", "two parameters \"Idle\"" },
        { "state twice", "two states \"Idle\"" },
        { "entry missing", "enters at the state \"Nobody\"" },
        { "condition mode", "unknown mode 42" },
        { "state speed NaN", "state \"Idle\" is NaN" },
        { "negative fade", "fades over -1 s" },
        { "clip is a controller", "which is no animation clip" },
        { "states of ints", "m_States is not a list of records" },
        { "too many parameters", "more than 4096" },
        { "audio channels 0", "has 0 channels" },
        { "audio rate huge", "has the rate 2000000 Hz" },
        { "audio length infinite", "has the length" },
        { "audio samples of a year", "samples" },
        { "audio kind 7", "unknown kind 7" },
        { "audio without rate", "no field \"m_Frequency\"" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedControllerOrSoundIsRefusedWithALoggedErrorAndNothingLeft(string damage, string reason)
    {
        using var sim = NewSim();
        var good = SingerBundle(sim, compressed: false, out var original);
        sim.Load(() => EngineObject.DestroyNow(original));
        int objects = SceneObject.All.Count;
        var bytes = damage.StartsWith("audio")
            ? Rewrite(good, ClassIds.AudioClip, (r, _) => DamageAudio(r, damage))
            : Rewrite(good, ClassIds.AnimatorController, (r, self) => DamageController(r, damage, self));

        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        var error = Assert.Single(sim.Errors);
        Assert.StartsWith("no bundle", error.Text);
        Assert.Contains(reason, error.Text);
        Assert.Equal(objects, SceneObject.All.Count);
        Assert.Empty(AssetBundle.GetAllLoaded());
        Assert.NotNull(AssetBundle.LoadFromMemory(good));
    }

    /// <summary>
    /// Settings a damaged bundle gives a particle system or a line are brought into range (or ignored when not numbers):
    /// a cycle of 1e-30 s used to spin the looping step for ages, a rate of not-a-number broke the emission count;
    /// values that are no numbers leave the defaults.
    /// </summary>
    [Fact]
    public void StoredParticleAndLineSettingsOutOfRangeAreBroughtInside()
    {
        using var sim = NewSim();
        var good = SingerBundle(sim, compressed: false, out _);
        // More than one component shares this class id, so single is off and the stored script
        // name picks the two to change; the rest are returned as they were.
        var bytes = Rewrite(good, ClassIds.ScriptComponent, (r, _) =>
        {
            string cls = r["m_Script"]!.AsString();
            FieldRecord Data(Func<FieldRecord, FieldRecord> change) => Set(r, "m_Data", FieldValue.Record(change(r["m_Data"]!.AsRecord())));
            return cls switch
            {
                "ParticleSystem" => Data(d => Set(Set(Set(Set(Set(d, "Duration", FieldValue.Float(1e-30f)), "Loop", FieldValue.Bool(true)),
                    "EmissionRate", FieldValue.Float(float.NaN)), "StartSize", FieldValue.Float(-3f)), "SimulationSpace", FieldValue.Enum(77))),
                "LineRenderer" => Data(d => Set(Set(d, "StartWidth", FieldValue.Float(float.PositiveInfinity)), "WidthMultiplier", FieldValue.Float(float.NaN))),
                _ => r,
            };
        }, single: false);
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        Assert.NotNull(bundle);
        var template = (SceneObject)bundle.MainAsset!;
        var sparks = template.Transform.Find("Sparks")!.SceneObject.Get<ParticleSystem>()!;
        // The duration 1e-30 rises to MinDuration, the rate NaN leaves the default of 10, the size
        // -3 is raised to 0, and the space 77 ends up as Local.
        Assert.Equal((ParticleSystem.MinDuration, 10f, 0f, ParticleSimulationSpace.Local), (sparks.Duration, sparks.EmissionRate, sparks.StartSize, sparks.SimulationSpace));
        var rope = template.Transform.Find("Rope")!.SceneObject.Get<LineRenderer>()!;
        Assert.Equal((1f, 1f), (rope.StartWidth, rope.WidthMultiplier));   // the defaults stay

        SceneObject copy = null!;
        sim.Load(() => { copy = EngineObject.Instantiate(template); copy.SetActive(true); });
        var ps = copy.Transform.Find("Sparks")!.SceneObject.Get<ParticleSystem>()!;
        // Ten seconds over the shortest allowed cycle, looping, must finish and still leave live
        // particles.
        ps.Simulate(10f);
        Assert.True(ps.ParticleCount > 0);
        sim.AssertNoErrors();
    }

    /// <summary>
    /// Returns a new record under the same name: null drops the field, another value replaces it,
    /// and a name the record lacks changes nothing.
    /// </summary>
    private static FieldRecord Set(FieldRecord rec, string name, FieldValue? v)
        => new(rec.Name, v is null ? rec.Fields.Where(f => f.Name != name).ToArray()
            : rec.Fields.Select(f => f.Name == name ? new Field(name, v) : f).ToArray());

    /// <summary>
    /// Hands change a fresh list, so it may edit that list in place; the result goes into a new
    /// record and rec stays as it was.
    /// </summary>
    private static FieldRecord Items(FieldRecord rec, string name, Func<List<FieldRecord>, List<FieldRecord>> change)
        => Set(rec, name, FieldValue.List(FieldType.Record, change(rec[name]!.AsList().Select(v => v.AsRecord()).ToList()).Select(FieldValue.Record)));

    /// <summary>
    /// Needs a list with at least one entry, since indexing an empty one throws.
    /// </summary>
    private static FieldRecord First(FieldRecord rec, string name, Func<FieldRecord, FieldRecord> change)
        => Items(rec, name, list => { list[0] = change(list[0]); return list; });

    /// <summary>
    /// Nested calls walk down and rebuild the records on the way up: "condition mode" goes from the
    /// first layer to its first any-state transition and that one's first condition. "clip is a
    /// controller" uses self, the controller's own path id, so the reference finds an object, but
    /// of the wrong class. "too many parameters" makes 4097, one above the limit, and names them p0
    /// to p4096 so that the check for repeated names is not what refuses them.
    /// </summary>
    private static FieldRecord DamageController(FieldRecord r, string damage, long self) => damage switch
    {
        "no layers" => Items(r, "m_Layers", _ => []),
        "unknown parameter type" => First(r, "m_Parameters", p => Set(p, "m_Type", FieldValue.Enum(9))),
        "parameter twice" => Items(r, "m_Parameters", l => [.. l, l[0]]),
        "state twice" => First(r, "m_Layers", l => Items(l, "m_States", s => [.. s, s[0]])),
        "entry missing" => First(r, "m_Layers", l => Set(l, "m_EntryState", FieldValue.String("Nobody"))),
        "condition mode" => First(r, "m_Layers", l => First(l, "m_AnyStateTransitions", t => First(t, "m_Conditions", k => Set(k, "m_Mode", FieldValue.Enum(42))))),
        "state speed NaN" => First(r, "m_Layers", l => First(l, "m_States", s => Set(s, "m_Speed", FieldValue.Float(float.NaN)))),
        "negative fade" => First(r, "m_Layers", l => First(l, "m_AnyStateTransitions", t => Set(t, "m_Duration", FieldValue.Float(-1f)))),
        "clip is a controller" => First(r, "m_Layers", l => First(l, "m_States", s => Set(s, "m_Clip", FieldValue.Reference(0, self)))),
        "states of ints" => First(r, "m_Layers", l => Set(l, "m_States", FieldValue.List(FieldType.Int32, [FieldValue.Int32(1)]))),
        "too many parameters" => Items(r, "m_Parameters", l => Enumerable.Range(0, 4097).Select(i => Set(l[0], "m_Name", FieldValue.String("p" + i))).ToList()),
        _ => throw new ArgumentException(damage),
    };

    /// <summary>
    /// Each known name spoils one field of the sound. The year of samples is 44100 × 86400 × 365 =
    /// 1,390,737,600,000, beyond the range of an int, hence the L that makes the product 64-bit.
    /// </summary>
    private static FieldRecord DamageAudio(FieldRecord r, string damage) => damage switch
    {
        "audio channels 0" => Set(r, "m_Channels", FieldValue.Int32(0)),
        "audio rate huge" => Set(r, "m_Frequency", FieldValue.Int32(2_000_000)),
        "audio length infinite" => Set(r, "m_Length", FieldValue.Float(float.PositiveInfinity)),
        "audio samples of a year" => Set(r, "m_Samples", FieldValue.Int64(44100L * 86400 * 365)),
        "audio kind 7" => Set(r, "m_Format", FieldValue.Enum(7)),
        "audio without rate" => Set(r, "m_Frequency", null),
        _ => throw new ArgumentException(damage),
    };

    /// <summary>The stored bundle with the (one, when <paramref name="single"/>) object of class <paramref name="classId"/> rewritten (given its record and path id).</summary>
    private static byte[] Rewrite(byte[] bundle, int classId, Func<FieldRecord, long, FieldRecord> change, bool single = true)
    {
        var container = BundleContainer.Read(bundle);
        var cab = container.Files.Single(f => CabNames.IsSerializedFileName(f.Name));
        var file = SerializedFile.Read(cab.Data.Span);
        // Without this check a bundle lacking the class would come back unchanged and the test
        // would fail for a misleading reason.
        if (single) Assert.Single(file.Objects, o => o.ClassId == classId);
        // Copying with new Data keeps the path id, so references from other objects still point at
        // the rewritten one.
        var objects = file.Objects.Select(o => o.ClassId != classId ? o : o with { Data = FieldBlock.Write(change(FieldBlock.Read(o.Data), o.PathId)) }).ToList();
        return BundleContainer.Write([(cab.Name, SerializedFile.Write(objects))], compressed: false);
    }
}
