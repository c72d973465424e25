/*
 * Checks the allow-list from both sides: reflection confirms that allowed names have a method to
 * land on, and messages sent through a ScanBed show what the controller accepts, refuses and
 * stores. Each test creates and disposes its own bed, then reads the outcome from the controller's
 * fields and the simulation log.
 */
using System.Reflection;
using Fixtures;
using Reader;

namespace Tests.App;

/// <summary>The host messages reach the scan controller through the allow-list, and only those.</summary>
[Collection("Simulation")]
public sealed class ScanMessagesTests
{
    // the content presenter's own messages on "Game", and the package loader's
    private static readonly string[] s_presenterMessages =
    [
        "SwitchModelToButtons", "SwitchToGyroTrackingModeWhenUnLock", "SwitchToNormalTrackingModeWhenLock", "DestroyModel",
        "DestroyNormalBookUIAndModel", "getModel", "ParseQRcode",
        // the model package loader's, which lives on "Game" too
        "stopLoadModel",
    ];

    /// <summary>
    /// Non-public methods count too, but only with at most one parameter, since a message carries a
    /// single optional text. M() and M(string) qualify; M(string, int) does not.
    /// </summary>
    private static bool Receives(Type type, string method)
        => type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(m => m.Name == method && m.GetParameters().Length <= 1);

    [Fact]
    public void Every_allowed_message_of_Game_has_its_receiver_on_the_scan_controller()
    {
        using var bed = ScanBed.Create();
        var allowed = HostMessages.AllowedOn(ReaderScene.GameObjectName);
        // The lower bound stops a shrunken or empty allow-list from passing the check below
        // trivially; adding messages is fine.
        Assert.True(allowed.Count >= 108);
        // Names answered by other components on the same object are taken out first. A newly
        // allowed message therefore needs a method on GameControl or an entry in
        // s_presenterMessages.
        var missing = allowed.Except(s_presenterMessages).Where(m => !Receives(typeof(GameControl), m)).ToList();
        Assert.True(missing.Count == 0, "no receiver: " + string.Join(", ", missing));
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
        // The preset name would be lost if a refused method ran after all and stored or reset the
        // book.
        bed.Game.bookName = "kept";
        bed.Send(method, "b1");
        Assert.True(bed.Sim.Log.Contains(Engine.LogLevel.Error, "host message refused: Game." + method));
        Assert.Equal("kept", bed.Game.bookName);
        Assert.Equal(-1, bed.Game.markerId);
    }

    [Fact]
    public void Messages_before_any_book_act_on_the_empty_state()
    {
        // No book is opened first, so the handlers must cope with having none and leave markerId
        // at -1.
        using var bed = ScanBed.Create();
        bed.Send("ResetParameterIfAlreadyLoadBookMarker");
        bed.Send("WhenSwitchOfflineToOnLine");
        bed.Send("ShowAndHideOnLineButtons", "1");
        Assert.Equal(FolimoModes.CustomBooksMode, bed.Game.folimoMode);
        Assert.Equal(-1, bed.Game.markerId);
    }

    [Theory]
    [InlineData("GetModelMatConfig", "{root}b1/others/mat.txt")]
    [InlineData("MsgGetBookGUID", "b7")]
    [InlineData("SetGameShowType", "1")]
    public void Value_messages_keep_what_the_host_sent(string method, string text)
    {
        using var bed = ScanBed.Create();
        // Attribute arguments must be constants, while the bed's root is known only at run time,
        // hence the placeholder. Rows without it pass through unchanged.
        text = text.Replace("{root}", bed.Root, StringComparison.Ordinal);
        bed.Send(method, text);
        // SetGameShowType falls to the default arm, so a row for another message needs an arm of
        // its own.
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
        // Sent after a valid hour to show that bad text resets the value to -1 instead of keeping
        // 17.
        bed.Send("IsDayAndNight", "dusk");
        Assert.Equal(-1f, bed.Game.DayAndNight);
        Assert.True(bed.Sim.Log.Contains(Engine.LogLevel.Error, "IsDayAndNight"));
    }
}
