using Engine;
using Fixtures;
using Reader;

namespace Tests.MiniGames;

/// <summary>
/// What a mini-game's start leaves for later: its request that the next courseware start wait for the screen to turn
/// upright. Once the game has ended on an upright screen, a courseware opened afterwards starts as in a fresh session.
/// </summary>
[Collection("Simulation")]
public sealed class MiniGameEndTests
{
    // a courseware start that waits for the screen turns it 1.5 s in; one that does not opens the next frame
    private const float Prompt = 0.2f, Turned = 1.6f;

    [Theory]
    // how the game ends, whether its screen is turned (a landscape game), how soon the courseware then opens
    [InlineData("back", false, Prompt)]
    [InlineData("back", true, Prompt)]                 // the back turns the screen upright first
    [InlineData("game's own exit", true, Prompt)]      // the game's exit is the scan controller's back
    [InlineData("host reset", false, Prompt)]
    [InlineData("host reset", true, Turned)]           // the host's reset keeps the screen turned: the courseware turns it
    [InlineData("new book", false, Prompt)]
    [InlineData("none", false, Turned)]                // right after a game's start the courseware still waits
    public void A_courseware_after_a_game_waits_for_the_screen_only_while_the_game_left_it_turned(string end, bool landscape, float opensWithin)
    {
        using var bed = ScanBed.Create();
        bed.LoadBook();
        bed.Host.Answer("MsgGetIsARCamereOn", "true");
        var folder = bed.Root + "b1/cw";
        Directory.CreateDirectory(folder);

        bed.Send("IsGameTypeModel");
        Assert.True(bed.Game.isNeedWaitChangeScreenOrientation);
        if (landscape) Screen.Orientation = ScreenOrientation.LandscapeLeft;
        switch (end)
        {
            case "back": bed.Game.ResetParameterWhenBack(); break;
            case "game's own exit": new SceneObject("DragGame(Clone)").Add<NormalGameController>().ExitGame(); break;
            case "host reset": bed.Send("MsgResetModelWhenOnlyScanMode"); break;
            case "new book": bed.LoadBook(); break;
        }
        bed.Sim.RunFor(0.5f);
        Assert.Equal(end != "none" && !(end == "host reset" && landscape), !bed.Game.isNeedWaitChangeScreenOrientation);

        bed.Host.Clear();
        bed.Send("Show4DCourseWareTemplates", folder);
        bed.Sim.RunFor(Prompt);
        Assert.Equal(opensWithin == Prompt ? 1 : 0, bed.HostCalls("MsgGetCommonPath"));
        bed.Sim.RunFor(Turned - Prompt);
        Assert.Equal(1, bed.HostCalls("MsgGetCommonPath"));
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Assert.False(bed.Game.isNeedWaitChangeScreenOrientation);
    }
}
