/*
 * Checks which messages the host may deliver to scene objects. Scene starts a simulation with a
 * Listener on the "Game" object; a test sends a message, steps once so that it is delivered, and
 * reads Listener.Heard or the log. Permission belongs to a pair of object name and method name,
 * held by HostMessages, and additions made with Allow end with the simulation.
 */
using Engine;
using Fixtures;
using Reader;

namespace Tests.App;

[Collection("Simulation")]
public sealed class HostMessagesTests
{
    private sealed class Listener : Behaviour
    {
        /// <summary>
        /// Static, so a test can read it without finding the component; it outlives a simulation,
        /// which is why Scene clears it first.
        /// </summary>
        public static readonly List<string> Heard = new();

        public void LoadBookMarker(string json) => Heard.Add("LoadBookMarker " + json);
        public void PublicButUnlisted() => Heard.Add("PublicButUnlisted");
        private void Hidden(string arg) => Heard.Add("Hidden " + arg);
    }

    private static Simulation Scene()
    {
        Listener.Heard.Clear();
        return ReaderSims.Started(extraSteps: ReaderSims.AddTo<Listener>("Game"));
    }

    [Fact]
    public void Listed_message_is_delivered()
    {
        using var sim = Scene();
        sim.Host.Send("Game", "LoadBookMarker", "{}");
        sim.Step();
        Assert.Equal(["LoadBookMarker {}"], Listener.Heard);
    }

    /// <summary>
    /// Being public is not enough, and neither is being listed for another object: LoadBookMarker
    /// is allowed on "Game" but refused on "ARCamera" and "Sound".
    /// </summary>
    [Theory]
    [InlineData("Game", "PublicButUnlisted")]
    [InlineData("Game", "Hidden")]
    [InlineData("Game", "OnStarted")]
    [InlineData("ARCamera", "LoadBookMarker")]
    [InlineData("Sound", "LoadBookMarker")]
    public void Unlisted_or_private_method_is_refused_and_logged(string objectName, string method)
    {
        using var sim = Scene();
        sim.Host.Send(objectName, method, "x");
        sim.Step();
        Assert.Empty(Listener.Heard);
        Assert.True(sim.Log.Contains(LogLevel.Error, $"host message refused: {objectName}.{method}"));
    }

    [Fact]
    public void A_subsystem_can_allow_more_names_and_they_last_for_one_simulation()
    {
        using (var sim = Scene())
        {
            // The listing decides, not the visibility: once allowed, even the private Hidden is
            // called.
            HostMessages.Allow("Game", "Hidden");
            sim.Host.Send("Game", "Hidden", "now");
            sim.Step();
            Assert.Equal(["Hidden now"], Listener.Heard);
        }
        using var next = new Simulation();
        Assert.False(HostMessages.IsAllowed("Game", "Hidden"));
        Assert.True(HostMessages.IsAllowed("Game", "LoadBookMarker"));
    }

    [Theory]
    [InlineData("Game", "WhenSwitchOfflineToOnLine")]
    [InlineData("Game", "HideWaterMark")]
    [InlineData("Game", "IsShowingModel")]
    [InlineData("ARCamera", "SetCallCameraFinehed")]
    [InlineData("ARCamera", "TryGetWebIntptr")]
    [InlineData("ARCamera", "ClearAR")]
    [InlineData("Game", "stopLoadModel")]
    public void Messages_of_the_host_are_listed_on_their_objects(string objectName, string method)
        => Assert.True(HostMessages.IsAllowed(objectName, method));

    /// <summary>
    /// The exact count makes any added or removed message fail here, so the number must be changed
    /// together with the list.
    /// </summary>
    [Fact]
    public void The_host_list_is_complete_and_case_sensitive()
    {
        using var sim = new Simulation();
        Assert.Equal(110, HostMessages.AllowedOn("Game").Count); // 109 scan-controller messages and the loader's stop
        Assert.False(HostMessages.IsAllowed("Game", "loadBookMarker"));
        Assert.False(HostMessages.IsAllowed("game", "LoadBookMarker"));
    }
}
