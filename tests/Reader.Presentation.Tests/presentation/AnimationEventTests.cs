/*
 * Checks the receivers that switch the colliders, renderers, sounds and clips listed in
 * animation-event records, and the component that answers tag clicks. MakeParts builds a set of
 * live components, Record wires them into whichever record type a receiver version takes, and the
 * test then drives the receiver and reads the components back. SetEvent acts on the whole events
 * array, while the Index methods pick one record by position. AudioMannager and SetEventInit are
 * static, so paused-sound state is not tied to one receiver.
 */
using Engine;
using Fixtures;
using Reader;

namespace Tests.Presentation;

/// <summary>The animation-event receivers of content models, their records and the shared paused-sound store.</summary>
[Collection("Simulation")]
public sealed class AnimationEventTests
{
    /// <summary>
    /// Keeps direct hold of the components, so assertions read their state without going through
    /// the receiver.
    /// </summary>
    private sealed record Parts(BoxCollider Collider, MeshRenderer Renderer, AudioSource Sound, ClipAnimation Ani);

    /// <summary>
    /// The default 10 s sound outlasts the two 3.2 s waits of the longest pause case, so it cannot
    /// end by itself there.
    /// </summary>
    private static Parts MakeParts(string name, double soundSeconds = 10)
    {
        var (obj, ani, _) = AnimFixtures.Animated(name, false, AnimFixtures.Clip("open", 2f), AnimFixtures.Clip("b", 2f), AnimFixtures.Clip("c", 2f));
        var collider = obj.Add<BoxCollider>();
        var renderer = obj.Add<MeshRenderer>();
        var sound = AnimFixtures.Source(name + "Sound", AnimFixtures.Sound("s", soundSeconds));
        return new Parts(collider, renderer, sound, ani);
    }

    /// <summary>
    /// Works for the later record types too, because they derive from Animation_Event and have a
    /// parameterless constructor. The name "open" must match a clip made by MakeParts.
    /// </summary>
    private static T Record<T>(Parts p) where T : Animation_Event, new() =>
        new() { collider = p.Collider, render = [p.Renderer], audioSource = [p.Sound], ani = p.Ani, aniName = "open" };

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void SetEvent_treats_only_1_as_on_for_every_record(int run, bool on)
    {
        using var sim = Sims.WithCamera();
        var a = MakeParts("a");
        var b = MakeParts("b");
        var receiver = new SceneObject("model").Add<AnimationEventVZ>();
        receiver.events = [Record<Animation_Event>(a), Record<Animation_Event>(b)];
        receiver.SetEvent(1 - (on ? 0 : 1)); // the opposite first, so each case changes something
        receiver.SetEvent(run);
        foreach (var p in new[] { a, b })
        {
            Assert.Equal(on, p.Collider.Enabled);
            Assert.Equal(on, p.Renderer.Enabled);
            Assert.Equal(on, p.Sound.IsPlaying);
            Assert.Equal(on, p.Ani.IsPlaying("open"));
        }
    }

    [Fact]
    public void An_index_outside_the_records_does_nothing()
    {
        using var sim = Sims.WithCamera();
        var a = MakeParts("a");
        var receiver = new SceneObject("model").Add<AnimationEventVZ_V104>();
        receiver.events = [Record<Animation_Event_V104>(a)];
        // With one record only index 0 is valid: -1 lies just below, 1 is the first past the end,
        // and 5 is well beyond.
        foreach (var i in new[] { -1, 1, 5 })
        {
            receiver.IndexRun(i);
            receiver.IndexContinue(i);
            receiver.IndexPauseNew(i);
        }
        Assert.False(a.Sound.IsPlaying);
        // The collider starts enabled, so this shows that the calls left it alone.
        Assert.True(a.Collider.Enabled);
    }

    [Fact]
    public void A_V104_receiver_runs_the_effects_and_the_texture_step()
    {
        using var sim = Sims.WithCamera();
        var a = MakeParts("a");
        var fx = new SceneObject("fx");
        var mat = new Material(Shader.Find("Standard"));
        fx.Add<MeshRenderer>().SharedMaterial = mat;
        var flicker = fx.Add<AdjustFlicker>();
        var move = fx.Add<MoveUV>();
        var select = fx.Add<TextureSelect>();
        // Two textures are the least that lets the index step from 0 to 1.
        select.allTs = [new TSObject { tsIndex = TSMaterialIndex.All, texs = [new Texture2D(2, 2), new Texture2D(2, 2)] }];
        var light = fx.Add<Light>();
        light.Intensity = 2f;
        var adjust = fx.Add<AdjustLight>();
        var panel = fx.Add<UIController>();
        // Lets the scripts start, with the light still at its intensity of 2, before the first
        // event arrives.
        sim.Step();
        var record = Record<Animation_Event_V104>(a);
        record.allTS = [select];
        record.adjustFlicker = flicker;
        record.moveUV = move;
        record.adjustLight = adjust;
        record.uiC = panel;
        // The light's intensity is multiplied by this while the event is on: 2 × 0.5 = 1.
        record.per = 0.5f;
        var receiver = new SceneObject("model").Add<AnimationEventVZ_V104>();
        receiver.events = [record];

        receiver.SetEvent(1);
        // The panel's progress grows frame by frame, so it needs a few frames to rise above 0.
        sim.Step(3);
        Assert.True(flicker.isFlicker);
        Assert.True(move.isRun);
        Assert.Equal(1f, light.Intensity);
        Assert.Equal(1, select.allTs[0].index);
        Assert.True(panel.progress > 0f);

        // Switching off has to restore the earlier state, not just halt the effects: intensity
        // returns to 2 and the texture index to 0.
        receiver.SetEvent(0);
        Assert.False(flicker.isFlicker);
        Assert.False(move.isRun);
        Assert.Equal(2f, light.Intensity);
        Assert.Equal(0, select.allTs[0].index);
    }

    /// <summary>
    /// The actions a pause case is written in; the test below replays them in order on one
    /// receiver.
    /// </summary>
    public enum Step { Pause, Continue, Init, Wait }

    // (what happens, and where the sound is afterwards: its time, or -1 when it is not playing)
    public static TheoryData<string, Step[], float> PauseCases => new()
    {
        { "paused at 3.2 and continued resumes at 3.2", [Step.Continue, Step.Wait, Step.Pause, Step.Continue], 3.2f },
        { "a second continue without a pause resumes at 3.2 again", [Step.Continue, Step.Wait, Step.Pause, Step.Continue, Step.Wait, Step.Continue], 3.2f },
        { "after SetEventInit a continue plays from the start", [Step.Continue, Step.Wait, Step.Pause, Step.Init, Step.Continue], 0f },
        { "the first continue plays from the start", [Step.Continue], 0f },
        { "a paused sound stays stopped", [Step.Continue, Step.Wait, Step.Pause], -1f },
    };

    [Theory]
    [MemberData(nameof(PauseCases))]
    public void Pause_and_continue_keep_the_sound_position(string why, Step[] steps, float expected)
    {
        using var sim = Sims.WithCamera();
        var a = MakeParts("a");
        var receiver = new SceneObject("model").Add<AnimationEventVZ_V103>();
        receiver.events = [Record<Animation_Event_V103>(a)];
        foreach (var step in steps)
        {
            switch (step)
            {
                case Step.Pause: receiver.IndexPause(0); break;
                case Step.Continue: receiver.IndexContinue(0); break;
                // Static, so it takes no receiver: it forgets the remembered positions, and the
                // next continue starts from 0.
                case Step.Init: Animation_Event_V103.SetEventInit(); break;
                // Frames need not land exactly on 3.2 s, so the time is then set by hand to make
                // the expected position exact.
                case Step.Wait: sim.RunFor(3.2); a.Sound.Time = 3.2f; break;
            }
        }
        if (expected < 0f) Assert.False(a.Sound.IsPlaying, why);
        else
        {
            Assert.True(a.Sound.IsPlaying, why);
            Assert.Equal(expected, a.Sound.Time, 0.001f);
        }
    }

    [Fact]
    public void A_continue_never_stops_a_sound_that_is_playing()
    {
        using var sim = Sims.WithCamera();
        var a = MakeParts("a");
        var receiver = new SceneObject("model").Add<AnimationEventVZ_V103>();
        receiver.events = [Record<Animation_Event_V103>(a)];
        receiver.IndexContinue(0);
        sim.RunFor(1.0);
        // The sound is about 1 s in at this point. A restart would bring its time back near 0,
        // which the 0.9 bound below would catch.
        receiver.IndexContinue(0);
        Assert.True(a.Sound.IsPlaying);
        Assert.True(a.Sound.Time > 0.9f); // it plays on where it was
    }

    [Fact]
    public void A_sound_that_has_ended_is_not_replayed_by_a_continue()
    {
        using var sim = Sims.WithCamera();
        var a = MakeParts("a", soundSeconds: 0.5);
        var receiver = new SceneObject("model").Add<AnimationEventVZ_V103>();
        receiver.events = [Record<Animation_Event_V103>(a)];
        receiver.IndexContinue(0);
        sim.RunFor(1.0);
        Assert.False(a.Sound.IsPlaying);
        // A sound that has played out and one that was never started are both simply not playing,
        // yet only the latter may be started by a continue. The receiver therefore has to remember
        // that this one already ran.
        receiver.IndexContinue(0);
        Assert.False(a.Sound.IsPlaying);
    }

    [Fact]
    public void The_paused_sound_store_drops_the_entries_of_destroyed_sources()
    {
        using var sim = Sims.WithCamera();
        // ToList matters: a lazy query would create fifty new sources in each loop, and the
        // destroyed ones would not be the paused ones.
        var sources = Enumerable.Range(0, 50).Select(i => AnimFixtures.Source("s" + i, AnimFixtures.Sound("c", 2))).ToList();
        foreach (var s in sources) AudioMannager.Pause(s);
        Assert.Equal(50, AudioMannager.Count);
        foreach (var s in sources) EngineObject.Destroy(s.SceneObject);
        // The count is read a frame after Destroy, so entries have to be gone by then and not at
        // the moment of the call.
        sim.Step();
        Assert.Equal(0, AudioMannager.Count);
    }

    [Fact]
    public void Pause_new_freezes_every_clip_in_place_and_continue_new_resumes_them()
    {
        using var sim = Sims.WithCamera();
        var a = MakeParts("a");
        // Enabling each state makes the three clips advance together, so the test covers more than
        // a single playing clip.
        foreach (var state in a.Ani) state.Enabled = true;
        var receiver = new SceneObject("model").Add<AnimationEventVZ_V104>();
        receiver.events = [Record<Animation_Event_V104>(a)];
        sim.RunFor(0.5);
        receiver.IndexPauseNew(0);
        // ToArray fixes the times now; a lazy query would be read again later and compare the
        // clips with themselves.
        var frozen = a.Ani.Select(s => s.Time).ToArray();
        sim.RunFor(0.5);
        Assert.Equal(frozen, a.Ani.Select(s => s.Time).ToArray());
        receiver.IndexContinueNew(0);
        // The paused half second adds nothing, so the clips end about 1 s into their 2 s and none
        // runs out before the comparison.
        sim.RunFor(0.5);
        Assert.All(a.Ani.Select(s => s.Speed), s => Assert.Equal(1f, s));
        Assert.All(a.Ani.Zip(frozen), p => Assert.True(p.First.Time > p.Second));
    }

    [Fact]
    public void A_tag_click_plays_the_tag_in_each_array_long_enough()
    {
        using var sim = Sims.WithCamera();
        var part = new SceneObject("part");
        var record = part.Add<LexmoorAnimationEvent>();
        // Two sounds against three mounts and three objects: tag 2 is valid for the longer arrays
        // only, tag 1 for all three.
        record.audios = [AnimFixtures.Source("a0", AnimFixtures.Sound("c", 2)), AnimFixtures.Source("a1", AnimFixtures.Sound("c", 2))];
        record.modelTagMounts = Enumerable.Range(0, 3).Select(i => AnimFixtures.Animated("m" + i, false, AnimFixtures.Clip("button", 1f)).Obj).ToArray();
        // The clip name is looked up exactly as spelled here, so changing it in this place alone
        // would leave nothing to play.
        record.animationObjects = Enumerable.Range(0, 3).Select(i => AnimFixtures.Animated("o" + i, false, AnimFixtures.Clip("suface", 1f)).Obj).ToArray();
        var control = part.Add<ControlLexmoorAnimationEvent>();
        control.StartStep(control.GetAniamtionIndex(2));
        sim.Step(2);
        Assert.DoesNotContain(record.audios, s => s!.IsPlaying);
        Assert.Equal([false, false, true], record.modelTagMounts.Select(m => m!.Get<ClipAnimation>()!.IsPlaying("button")));
        Assert.Equal([false, false, true], record.animationObjects.Select(m => m!.Get<ClipAnimation>()!.IsPlaying("suface")));

        // A second click must also stop the clip of the tag chosen before.
        control.StartStep(control.GetAniamtionIndex(1));
        sim.Step(2);
        Assert.True(record.audios[1]!.IsPlaying);
        Assert.False(record.modelTagMounts[2]!.Get<ClipAnimation>()!.IsPlaying("button"));
    }
}
