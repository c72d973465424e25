/*
 * Entrance effects are loaded from bundles and played on an actor here, both as coroutines inside
 * a simulated scene that each test makes and disposes for itself. The loading tests go through
 * LoadIn, which starts a load and steps the simulation until it has ended. The timing tests go
 * through PlayEntrance, which plays an effect frame by frame and notes when things change, so that
 * delays can be compared with simulated time. The remaining tests start the sequence directly and
 * look at the scene afterwards.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;
using Xunit;

namespace Tests.Templates;

/// <summary>
/// Classes of one xUnit collection do not run in parallel. The tests depend on that because they
/// read process-wide state: the loaded bundles, the audio log and scene objects found by name.
/// </summary>
[Collection("Simulation")]
public sealed class BornEffectTests
{
    /// <summary>
    /// Runs one load to its end and returns what the callback delivered. Null is a valid outcome,
    /// so the separate done flag tells a load that ended without an effect from one still running
    /// when the limit of 60 is reached.
    /// </summary>
    private static BornEffect? LoadIn(ScanBed bed, string? name, BornEffectReader reader)
    {
        BornEffect? got = null;
        bool done = false;
        bed.Game.StartStep(Run());
        Assert.True(bed.Sim.RunUntil(() => done, 60));
        return got;

        System.Collections.IEnumerator Run()
        {
            // The callback only stores the effect; done is set after the whole load has finished,
            // so its clean-up is over too when the caller looks at bundles and files.
            yield return BornEffects.Load(name, BornEffects.BornEffPath, reader, e => got = e);
            done = true;
        }
    }

    [Theory]
    [InlineData(BornEffectReader.Classroom)]
    [InlineData(BornEffectReader.Joystick)]
    [InlineData(BornEffectReader.Custom)]
    public void An_entrance_effect_loads_from_its_folder_in_each_reader(BornEffectReader reader)
    {
        using var bed = ScanBed.Create();
        BornEffectFixtures.Write(Application.StreamingAssetsPath, "Grow", BornEffectFixtures.Bundle(bornTime: 1.5f, actorAnimDelay: 0.4f));
        var effect = LoadIn(bed, "Grow", reader);
        Assert.NotNull(effect);
        Assert.Equal(1.5f, effect!.bornTime);
        Assert.Equal(0.4f, effect.m_ActorAnimDelyTime);
        Assert.Equal("grow", effect.m_ActorAnim!.Name);
        Assert.NotNull(effect.m_EffectObj!.Get<AudioSource>());
        // The bundle must be unloaded by now, while the clip and object checked above stay usable
        // through the effect.
        Assert.Empty(AssetBundle.GetAllLoaded());
        // Comparing the two booleans checks both directions: the joystick reader must write this
        // line and the other two must not.
        Assert.Equal(reader == BornEffectReader.Joystick, bed.Sim.Log.Contains(LogLevel.Info, "name Grow bornTime 1.5"));
        // the custom reader's repair copy is made inside the content root and deleted once read; none stays anywhere
        Assert.False(File.Exists(GameGlobal.appPath + BornEffects.CustomCopyName));
        Assert.False(File.Exists(BornEffects.CustomCopyPath));
        Assert.StartsWith(GameGlobal.appPath + GameGlobal.defaultResourcePath, BornEffects.CustomCopyPath, StringComparison.Ordinal);
        bed.Sim.AssertNoErrors();
    }

    /// <summary>
    /// A null or empty name means nothing was chosen and is only logged as information. A name that
    /// leads to no usable effect is logged as an error.
    /// </summary>
    [Theory]
    [InlineData(null, "No Born Effect Selected!", false)]
    [InlineData("", "No Born Effect Selected!", false)]
    [InlineData("Missing", "Load Born Effect Error: ", true)]
    [InlineData("../Grow", "Load Born Effect Error: ", true)]
    [InlineData("NoEffect", "Load Born Effect Error: ", true)]
    [InlineData("Broken", "Load Born Effect Error: ", true)]
    public void Without_a_usable_effect_there_is_none_and_the_reason_is_logged(string? name, string message, bool error)
    {
        using var bed = ScanBed.Create();
        BornEffectFixtures.Write(Application.StreamingAssetsPath, "Grow", BornEffectFixtures.Bundle());
        // A complete bundle whose main asset is a text, so the load gets as far as the content
        // before it fails.
        BornEffectFixtures.Write(Application.StreamingAssetsPath, "NoEffect", BornEffectFixtures.Bundle(main: new TextAsset("hello", "note")));
        // The file exists but is cut to its first 40 bytes.
        BornEffectFixtures.Write(Application.StreamingAssetsPath, "Broken", BornEffectFixtures.Bundle()[..40]);
        foreach (var reader in Enum.GetValues<BornEffectReader>())
        {
            Assert.Null(LoadIn(bed, name, reader));
            Assert.True(bed.Sim.Log.Contains(error ? LogLevel.Error : LogLevel.Info, message));
        }
        // Failed loads must not leave a bundle loaded either.
        Assert.Empty(AssetBundle.GetAllLoaded());
    }

    /// <summary>
    /// Times are simulated seconds since just before the sequence started, listed in the order the
    /// changes were noticed; "end" comes last.
    /// </summary>
    private sealed record Entrance(SceneObject Actor, SceneObject ModelRoot, List<(double Time, string What)> Seen);

    // plays the entrance on an actor whose model root stands at (1, 2, 3), turned 90° about y; notes when the effect copy
    // appears and goes, when the grow clip starts and when the sequence ends
    private static Entrance PlayEntrance(ScanBed bed, BornEffect effect, BornEffectPlacement placement)
    {
        var actor = new SceneObject("Actor");
        actor.Transform.LocalScale = new Vec3(3f, 3f, 3f);
        var root = new SceneObject("Model", actor.Transform);
        root.Transform.Position = new Vec3(1f, 2f, 3f);
        root.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        var seen = new List<(double, string)>();
        double start = bed.Sim.Now;
        bool ended = false;
        bed.Game.StartStep(Run());
        // The state seen on the previous frame, so a change is noted once and not on every frame
        // it lasts.
        bool copy = false, playing = false;
        // The 10 second cap stops a sequence that never ends; its "end" is then noted near 10,
        // outside the ranges the tests accept.
        while (!ended && bed.Sim.Now - start < 10)
        {
            bed.Sim.Step();
            bool c = SceneObject.Find("Sparkle(Clone)") is not null;
            if (c != copy) seen.Add((bed.Sim.Now - start, c ? "copy" : "copy gone"));
            copy = c;
            // The actor starts without a clip component, so a missing one counts as not playing.
            bool p = actor.Get<ClipAnimation>()?.IsPlaying("grow") ?? false;
            if (p && !playing) seen.Add((bed.Sim.Now - start, "grow"));
            playing = p;
        }
        seen.Add((bed.Sim.Now - start, "end"));
        return new Entrance(actor, root, seen);

        System.Collections.IEnumerator Run()
        {
            yield return BornEffects.Play(effect, actor, root.Transform, placement);
            ended = true;
        }
    }

    [Fact]
    public void The_entrance_shows_the_effect_starts_its_sound_and_the_grow_clip_after_their_delays_and_cleans_up()
    {
        using var bed = ScanBed.Create();
        var effect = BornEffectFixtures.Effect(bornTime: 2f, actorAnimDelay: 0.5f, soundDelay: 0.25f);
        // The audio log may hold earlier plays of this clip. Skipping that many entries later
        // leaves the new ones, of which there must be exactly one.
        int sounds = AudioLog.Count("whoosh");
        var e = PlayEntrance(bed, effect, BornEffectPlacement.AtModelRoot);
        // First throws when the event was never noted, so each lookup also proves that it
        // happened.
        double Time(string what) => e.Seen.First(s => s.What == what).Time;
        double frame = 1.0 / 30;
        Assert.InRange(Time("copy"), 0, frame + 1e-6);
        // With frames of 1/30 s, a delay of 0.5 is accepted from about 0.533 to 0.6.
        Assert.InRange(Time("grow"), 0.5 + frame - 1e-6, 0.5 + 3 * frame);
        Assert.InRange(Time("end"), 2 + frame - 1e-6, 2 + 3 * frame);
        // Noting stops on the frame the sequence ends, so the copy must have disappeared by then
        // to have an entry at all.
        Assert.InRange(Time("copy gone"), 2 + frame - 1e-6, 2 + 4 * frame);
        var sound = AudioLog.Entries.Where(p => p.Clip == "whoosh").Skip(sounds).Single();
        Assert.Equal("Sparkle(Clone)", sound.Source);
        Assert.Null(e.Actor.Get<ClipAnimation>());
    }

    [Theory]
    [InlineData(BornEffectPlacement.AtModelRoot)]
    [InlineData(BornEffectPlacement.ChildOfModelRoot)]
    [InlineData(BornEffectPlacement.ChildOfActor)]
    public void The_effect_copy_is_placed_as_each_player_places_it(BornEffectPlacement placement)
    {
        using var bed = ScanBed.Create();
        var actor = new SceneObject("Actor");
        // A scale other than 1 shows whether the placement under the actor resets it.
        actor.Transform.LocalScale = new Vec3(3f, 3f, 3f);
        var root = new SceneObject("Model", actor.Transform);
        root.Transform.Position = new Vec3(1f, 2f, 3f);
        root.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        bed.Game.StartStep(BornEffects.Play(BornEffectFixtures.Effect(), actor, root.Transform, placement));
        // No step is needed first: starting the coroutine runs it up to its first wait, and the
        // copy exists by then.
        var copy = SceneObject.Find("Sparkle(Clone)")!;
        Assert.NotNull(copy);
        var parent = copy.Transform.Parent?.SceneObject;
        switch (placement)
        {
            case BornEffectPlacement.AtModelRoot:
                Assert.Null(parent);
                break;
            case BornEffectPlacement.ChildOfModelRoot:
                Assert.Same(root, parent);
                Assert.Equal(Vec3.zero, copy.Transform.LocalPosition);
                break;
            default:
                Assert.Same(actor, parent);
                Assert.Equal(Vec3.one, actor.Transform.LocalScale);
                break;
        }
        // Actor and model root differ in position and rotation, so a copy aligned with the wrong
        // one fails the checks below.
        var at = placement == BornEffectPlacement.ChildOfActor ? actor.Transform : root.Transform;
        Assert.True(Vec3.Distance(at.Position, copy.Transform.Position) < 1e-4f);
        Assert.True(Quat.Angle(at.Rotation, copy.Transform.Rotation) < 0.01f);
    }

    /// <summary>
    /// The clip delay wins over a shorter born time: with 0.2 against 0.6 the clip still starts
    /// between 0.6 and 0.7, and the end follows within one frame.
    /// </summary>
    [Fact]
    public void A_born_time_below_the_clip_delay_ends_right_after_the_clip_starts()
    {
        using var bed = ScanBed.Create();
        var e = PlayEntrance(bed, BornEffectFixtures.Effect(bornTime: 0.2f, actorAnimDelay: 0.6f), BornEffectPlacement.ChildOfModelRoot);
        double grow = e.Seen.First(s => s.What == "grow").Time;
        double end = e.Seen.First(s => s.What == "end").Time;
        Assert.InRange(grow, 0.6, 0.6 + 3.0 / 30);
        Assert.InRange(end - grow, 0, 1.0 / 30 + 1e-6);
    }

    [Fact]
    public void Without_an_effect_the_entrance_ends_at_once_and_leaves_the_actor_alone()
    {
        using var bed = ScanBed.Create();
        var actor = new SceneObject("Actor");
        var anim = actor.Add<ClipAnimation>();
        bool ended = false;
        bed.Game.StartStep(Run());
        // True without any simulation step, so a null effect costs no frame.
        Assert.True(ended);
        Assert.Same(anim, actor.Get<ClipAnimation>());

        System.Collections.IEnumerator Run()
        {
            yield return BornEffects.Play(null, actor, actor.Transform, BornEffectPlacement.AtModelRoot);
            ended = true;
        }
    }

    /// <summary>
    /// Clean-up takes away only what the entrance added: here the grow clip and the effect copy,
    /// not the component or its idle clip.
    /// </summary>
    [Fact]
    public void An_actor_that_had_a_clip_component_keeps_it_without_the_grow_clip()
    {
        using var bed = ScanBed.Create();
        var actor = new SceneObject("Actor");
        var anim = actor.Add<ClipAnimation>();
        anim.AddClip(AnimFixtures.Clip("idle", 1f));
        bed.Game.StartStep(BornEffects.Play(BornEffectFixtures.Effect(bornTime: 0.3f, actorAnimDelay: 0.1f), actor, actor.Transform, BornEffectPlacement.ChildOfActor));
        // Well past the born time of 0.3, so the clean-up has run.
        bed.Sim.RunFor(1f);
        Assert.Same(anim, actor.Get<ClipAnimation>());
        Assert.Null(anim.GetClip("grow"));
        Assert.NotNull(anim.GetClip("idle"));
        Assert.Null(SceneObject.Find("Sparkle(Clone)"));
    }
}
