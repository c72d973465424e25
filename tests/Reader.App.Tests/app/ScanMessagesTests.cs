/*
 * Checks the allow-list of host messages from both sides: each listed name must find its receiver
 * in the scene, and controller methods not on the list must be refused with a logged error. The
 * list itself supplies the cases, so a newly allowed message is covered without a change here. A
 * sweep then sends each message before any book is loaded, and the last cases check what single
 * messages store.
 */
using Engine;
using Fixtures;
using Reader;

namespace Tests.App;

/// <summary>The host messages reach the scan controller through the allow-list, and only those.</summary>
[Collection("Simulation")]
public sealed class ScanMessagesTests
{
    [Fact]
    public void Every_allowed_message_reaches_exactly_one_receiver_on_its_object_and_the_panorama_request_its_two()
    {
        using var bed = ScanBed.Create();
        // Faults are gathered and reported together, so one run names every broken message and not
        // just the first.
        var faults = new List<string>();
        int names = 0;
        foreach (string objectName in HostMessages.Objects)
        {
            var target = SceneObject.Find(objectName);
            if (target is null) { faults.Add(objectName + ": no such object in the scene"); continue; }
            foreach (string method in HostMessages.AllowedOn(objectName))
            {
                names++;
                var receivers = target.ReceiversOf(method);
                // the panorama request is meant for both: the scan controller reads the scene, the viewer shows it
                if (objectName == "Game" && method == "ShowPanoramaEvent")
                {
                    // The type names are sorted before comparing, so the order of the components
                    // on the object does not matter.
                    if (!receivers.Select(r => r.GetType().Name).Order(StringComparer.Ordinal).SequenceEqual(["GameControl", "PointControl"]))
                        faults.Add($"{objectName}.{method}: receivers {string.Join(", ", receivers.Select(r => r.GetType().Name))}");
                    continue;
                }
                if (receivers.Count != 1)
                    faults.Add($"{objectName}.{method}: {receivers.Count} receivers ({string.Join(", ", receivers.Select(r => r.GetType().Name))})");
            }
        }
        // The lower bound keeps the test from passing on an allow-list that has been emptied or
        // cut short.
        Assert.True(names >= 112, "allowed names: " + names);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [InlineData("ResetParameterCommon")]
    [InlineData("PreLoadBookMarker")]
    [InlineData("markerAppearControl")]
    [InlineData("InstantiateTrackButtons")]
    [InlineData("BroadcastMode")]
    public void A_method_of_the_controller_that_is_not_a_host_message_is_refused(string method)
    {
        using var bed = ScanBed.Create();
        // The marker value "kept" would be lost if a refused message still reached a method that
        // sets or clears the book.
        bed.Game.bookName = "kept";
        bed.Send(method, "b1");
        Assert.True(bed.Sim.Log.Contains(Engine.LogLevel.Error, "host message refused: Game." + method));
        Assert.Equal("kept", bed.Game.bookName);
        Assert.Equal(-1, bed.Game.markerId);
    }

    public static TheoryData<string, string> AllowedMessages()
    {
        // The case list is built outside any test body, so it opens a simulation of its own and
        // closes it before returning. Ordinal sorting keeps the order of cases stable.
        using var sim = new Engine.Simulation();
        var data = new TheoryData<string, string>();
        foreach (string objectName in HostMessages.Objects.Order(StringComparer.Ordinal))
            foreach (string method in HostMessages.AllowedOn(objectName).Order(StringComparer.Ordinal))
                data.Add(objectName, method);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllowedMessages))]
    public void Messages_before_any_book_act_on_the_empty_state(string objectName, string method)
    {
        using var bed = ScanBed.Create();
        // One bed receives all four texts in turn, so the later ones also meet whatever the
        // earlier ones left. The half second after each gives delayed work time to fail.
        foreach (string? text in new[] { null, "0", "1", "x" })
        {
            bed.Sim.Host.Send(objectName, method, text);
            bed.Sim.RunFor(0.5f);
        }
        // Only exceptions and missing receivers count. Plain errors are allowed, since a text such
        // as "x" for IsDayAndNight is rightly logged as one.
        var thrown = bed.Sim.Log.Entries.Where(e => e.Level == LogLevel.Exception || e.Text.Contains("has no receiver", StringComparison.Ordinal)).ToList();
        Assert.True(thrown.Count == 0, string.Join("\n", thrown.Select(LogBook.Format)));
        Assert.Equal(-1, bed.Game.markerId);
        Assert.Null(SceneObject.Find(RegistryContentHost.PageSetObjectName));
    }

    [Theory]
    [InlineData("GetModelMatConfig", "{root}b1/others/mat.txt")]
    [InlineData("MsgGetBookGUID", "b7")]
    [InlineData("SetGameShowType", "1")]
    public void Value_messages_keep_what_the_host_sent(string method, string text)
    {
        using var bed = ScanBed.Create();
        // Attribute arguments must be constants, while the bed's folder is known only at run time,
        // hence the placeholder.
        text = text.Replace("{root}", bed.Root, StringComparison.Ordinal);
        bed.Send(method, text);
        string kept = method switch
        {
            "GetModelMatConfig" => bed.Game.modelMatConfig,
            "MsgGetBookGUID" => bed.Game.bookName,
            _ => bed.Game.show_style,
        };
        Assert.Equal(text, kept);
    }

    [Fact]
    public void Hour_of_day_must_be_a_number()
    {
        using var bed = ScanBed.Create();
        bed.Send("IsDayAndNight", "17");
        Assert.Equal(17f, bed.Game.DayAndNight);
        // Sent after a valid 17, the bad text shows that the old hour is replaced by -1 and not
        // kept.
        bed.Send("IsDayAndNight", "dusk");
        Assert.Equal(-1f, bed.Game.DayAndNight);
        Assert.True(bed.Sim.Log.Contains(Engine.LogLevel.Error, "IsDayAndNight"));
    }
}
