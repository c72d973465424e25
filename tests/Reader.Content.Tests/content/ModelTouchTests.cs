/*
 * Checks which host calls follow when a collider of a shown 3D model is touched. Bed writes a
 * one-page book to disk, opens it and resolves its button, so the model action m1 is current and
 * its colliders are collected before a test acts. A test then drives bed.Xml directly and reads
 * the outcome from the recorded texts in bed.Host.Calls, through Touches where other host calls do
 * not matter. That call list is shared state within a test, so it is cleared between touches.
 */
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.Content;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which keeps this class apart from the
/// others marked "Simulation".
/// </summary>
[Collection("Simulation")]
public class ModelTouchTests
{
    /// <summary>
    /// Pairs up a flat list: P("model_id", "mod1", "loop", "true") gives ("model_id", "mod1") and
    /// ("loop", "true"). The integer division drops a last name that has no value.
    /// </summary>
    private static (string, string)[] P(params string[] nameValue)
        => Enumerable.Range(0, nameValue.Length / 2).Select(i => (nameValue[2 * i], nameValue[2 * i + 1])).ToArray();

    /// <summary>A book "bk" whose button "b" shows the model action "m1"; its touch events as given. The button is resolved once.</summary>
    private static ContentBed Bed(Func<ConfigBuilder, ConfigBuilder> touches)
    {
        // The touch events are added to a builder that already holds resource mod1 and action m1,
        // so a test's events can refer to both.
        string root = BookFixtures.EmptyRoot();
        var config = touches(new ConfigBuilder().Resource("model", "mod1", "/others/lion.zupfbx").Touch("b", "m1", "DE_ACTION_3D_MODEL", P("model_id", "mod1")));
        BookFixtures.WriteConfig(root, "bk", config.MarkerPage(0, "/others/p0.jpg").Build());
        var bed = new ContentBed(root);
        Assert.True(bed.Open(BookFixtures.Descriptor("bk", "1", null, ("0", "m0"))));
        // Resolve is set before ReadButtonURL, which collects the collider names. The calls made
        // while resolving are then cleared, so a test that compares the whole call list sees only
        // what it caused itself.
        bed.Xml.Resolve = true;
        bed.Xml.ReadButtonURL(2, "b", Vec3.zero, true);
        bed.Host.Calls.Clear();
        return bed;
    }

    /// <summary>
    /// Keeps the call order but drops other host calls, so an empty result means only that no touch
    /// action reached the host, not that the host was silent.
    /// </summary>
    private static List<string> Touches(ContentBed bed)
        => bed.Host.Calls.Where(c => c.StartsWith("TouchToPlayModelAnimation(", StringComparison.Ordinal) || c.StartsWith("ModelColliderTouchEvent(", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Touching_a_collected_collider_runs_only_its_own_event()
    {
        // The two actions report differently: a model action plays its animation with loop and
        // name, while the audio action is passed on with the model action id and the collider
        // name.
        using var bed = Bed(c => c
            .ModelTouch("m1", ["head"], ("t1", "DE_ACTION_3D_MODEL", P("model_id", "mod1", "loop", "true", "animation", "Run")))
            .ModelTouch("m1", ["tail"], ("t2", "DE_ACTION_AUDIO", P("audio_id", "au"))));
        Assert.Equal(["head", "tail"], bed.Xml.modelColliderNames);

        bed.Xml.TouchModelColliderEvent("tail");
        Assert.Equal(["ModelColliderTouchEvent(m1,tail)"], Touches(bed));

        bed.Host.Calls.Clear();
        bed.Xml.TouchModelColliderEvent("head");
        Assert.Equal(["TouchToPlayModelAnimation(true,Run)"], Touches(bed));

        bed.Host.Calls.Clear();
        // The full call list is checked here, not the filtered one: an unknown collider must cause
        // no host call of any kind.
        bed.Xml.TouchModelColliderEvent("body");
        Assert.Empty(bed.Host.Calls);
    }

    [Fact]
    public void Loop_and_animation_carry_over_between_the_actions_of_one_event_but_not_between_events()
    {
        // t2 names neither loop nor animation, yet plays (true,Jump) because t1 set them, even
        // though t1 is an audio action. t3 belongs to another event and so starts again from false
        // and an empty name.
        using var bed = Bed(c => c
            .ModelTouch("m1", ["head"],
                ("t1", "DE_ACTION_AUDIO", P("audio_id", "au", "loop", "true", "animation", "Jump")),
                ("t2", "DE_ACTION_3D_MODEL", P("model_id", "mod1")))
            .ModelTouch("m2", ["head"], ("t3", "DE_ACTION_3D_MODEL", P("model_id", "mod1"))));
        bed.Xml.TouchModelColliderEvent("head");
        // the event of another model action lists the same collider, so it runs too (found by the collider name)
        Assert.Equal(["ModelColliderTouchEvent(m1,head)", "TouchToPlayModelAnimation(true,Jump)", "TouchToPlayModelAnimation(false,)"], Touches(bed));
    }

    [Fact]
    public void A_model_action_without_touch_events_has_no_colliders()
    {
        // The only event hangs on "other", not on the shown m1, so x is not collected and touching
        // it does nothing.
        using var bed = Bed(c => c.ModelTouch("other", ["x"]));
        Assert.Empty(bed.Xml.modelColliderNames);
        Assert.False(bed.Host.ModelContainCollider);
        bed.Xml.TouchModelColliderEvent("x");
        Assert.Empty(Touches(bed));
    }

    [Fact]
    public void An_event_without_a_collider_leaves_an_empty_entry_that_matches_nothing()
    {
        // The second event has an empty collider list and still adds an entry, giving two names
        // for two events. Touching with an empty name must not be taken as a match for that entry.
        using var bed = Bed(c => c.ModelTouch("m1", ["head"], ("t1", "DE_ACTION_AUDIO", P("audio_id", "a"))).ModelTouch("m1", []));
        Assert.Equal(["head", ""], bed.Xml.modelColliderNames);
        bed.Xml.TouchModelColliderEvent("");
        Assert.Empty(Touches(bed));
    }

    [Fact]
    public void A_scale_that_is_not_a_number_stops_the_touch_after_the_actions_before_it()
    {
        // t1 and t3 would both record ModelColliderTouchEvent(m1,head), so exactly one such entry
        // proves that t1 ran and t3 did not. What ran before the failure is not undone.
        using var bed = Bed(c => c.ModelTouch("m1", ["head"],
            ("t1", "DE_ACTION_AUDIO", P("audio_id", "a")),
            ("t2", "DE_ACTION_3D_MODEL", P("model_id", "mod1", "scale", "huge")),
            ("t3", "DE_ACTION_AUDIO", P("audio_id", "b"))));
        bed.Xml.TouchModelColliderEvent("head");
        Assert.Equal(["ModelColliderTouchEvent(m1,head)"], Touches(bed));
        Assert.Contains(bed.Errors, e => e.Contains("scale \"huge\""));
    }

    [Fact]
    public void NewTouchEvent_sends_the_videos_of_the_shown_model_only()
    {
        using var bed = Bed(c => c);
        // Entry two differs from the wanted ones only in its model and entry three only in its
        // action type, so each filter is tested by itself. The two that remain must be sent in
        // list order.
        bed.Xml._ModeoList =
        [
            new Modeo { model_id = "m1", coliderName = "head", action_type = "DE_ACTION_2D_VIDEO", video_id = "/v/one.mp4" },
            new Modeo { model_id = "m2", coliderName = "head", action_type = "DE_ACTION_2D_VIDEO", video_id = "/v/other.mp4" },
            new Modeo { model_id = "m1", coliderName = "head", action_type = "DE_ACTION_AUDIO", video_id = "/v/audio.mp4" },
            new Modeo { model_id = "m1", coliderName = "head", action_type = "DE_ACTION_2D_VIDEO", video_id = "/v/two.mp4" },
        ];
        bed.Xml.currentModelID = "m1";
        bed.Xml.NewTouchEvent("head");
        Assert.Equal(["MsgShowVideo(/v/one.mp4)", "MsgShowVideo(/v/two.mp4)"], bed.Host.Calls);
        bed.Host.Calls.Clear();
        bed.Xml.NewTouchEvent("tail");
        Assert.Empty(bed.Host.Calls);
    }

    [Fact]
    public void Deferred_clicks_fire_nothing_while_empty_and_are_not_cleared_by_firing()
    {
        using var bed = Bed(c => c);
        // Resetting first makes sure no stored click is left, so the two fire calls have nothing
        // to send.
        bed.Xml.ResetParameter();
        bed.Xml.OnLineButtonClickEventTemp();
        bed.Xml.OnLineModelButtonClickEventTemp();
        Assert.Empty(bed.Host.Calls);

        // The model click and the other click are stored separately: setting the second leaves the
        // first in place. Firing the button click twice sends it twice, and the text "ignored"
        // reaches the host as an empty argument.
        bed.Xml.SetModelButtonClickParameter("b", "bk/m", Vec3.one, 2f, "true", "Run");
        bed.Xml.SetOtherButtonClickParameter(4, "b", "ignored", Vec3.zero, false);
        bed.Xml.OnLineModelButtonClickEventTemp();
        bed.Xml.OnLineButtonClickEventTemp();
        bed.Xml.OnLineButtonClickEventTemp();
        Assert.Equal(["OnLineModelButtonClickEvent(b,bk/m,2,true,Run)", "OnLineButtonClickEvent(4,b,,False)", "OnLineButtonClickEvent(4,b,,False)"], bed.Host.Calls);
    }
}
