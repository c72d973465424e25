/*
 * Checks which contact messages a collider's object hears as another collider comes, stays and
 * goes. Bed builds a fixed zone carrying a ContactProbe and a mover standing clear of it. A test
 * then moves or removes the mover, steps the simulation so that contacts are worked out anew, and
 * reads the probe's list.
 */
using Engine;
using Engine.Mathematics;

namespace Tests.Core;

/// <summary>Records the contact messages its object hears.</summary>
public sealed class ContactProbe : Behaviour
{
    /// <summary>
    /// Kept in order of arrival as kind, event and the other object's name, for example "trigger
    /// enter mover". The tests match on these words.
    /// </summary>
    public readonly List<string> Heard = new();

    private void OnTriggerEnter(Collider other) => Heard.Add("trigger enter " + other.Name);
    private void OnTriggerStay(Collider other) => Heard.Add("trigger stay " + other.Name);
    private void OnTriggerExit(Collider other) => Heard.Add("trigger exit " + other.Name);
    private void OnCollisionEnter(Collision c) => Heard.Add("collision enter " + c.SceneObject.Name);
    private void OnCollisionExit(Collision c) => Heard.Add("collision exit " + c.SceneObject.Name);
}

[Collection("Simulation")]
public sealed class ContactTests
{
    private static (Simulation Sim, SceneObject Mover, ContactProbe Probe, BoxCollider Volume) Bed(bool trigger)
    {
        var sim = new Simulation();
        SceneObject mover = null!;
        ContactProbe probe = null!;
        BoxCollider volume = null!;
        sim.Load(() =>
        {
            var zone = new SceneObject("zone");
            volume = zone.Add<BoxCollider>();
            volume.IsTrigger = trigger;
            probe = zone.Add<ContactProbe>();
            mover = new SceneObject("mover");
            mover.Transform.Position = new Vec3(5f, 0f, 0f);
            mover.Add<BoxCollider>();
        });
        // One step with the boxes apart, so that a later enter comes from the move and not from
        // start-up.
        sim.Step();
        return (sim, mover, probe, volume);
    }

    [Theory]
    [InlineData(true, "trigger")]
    [InlineData(false, "collision")]
    public void Overlapping_colliders_hear_enter_stay_and_exit_once_each_by_kind(bool trigger, string kind)
    {
        var (sim, mover, probe, _) = Bed(trigger);
        using var _s = sim;
        Assert.Empty(probe.Heard);

        mover.Transform.Position = new Vec3(0.5f, 0f, 0f);
        sim.Step();
        // Enter has to be the first message, ahead of a stay.
        Assert.Equal($"{kind} enter mover", probe.Heard[0]);
        Assert.Equal(1, probe.Heard.Count(h => h.Contains("enter")));

        mover.Transform.Position = new Vec3(5f, 0f, 0f);
        sim.Step();
        // Exit has to be the last, with no stay after it.
        Assert.Equal($"{kind} exit mover", probe.Heard[^1]);
        Assert.Equal(1, probe.Heard.Count(h => h.Contains("exit")));
        // The probe records no stay for collisions, so this is checked for triggers alone.
        if (trigger) Assert.Contains("trigger stay mover", probe.Heard);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("disable")]
    [InlineData("deactivate")]
    public void A_collider_that_goes_away_ends_its_contact(string how)
    {
        var (sim, mover, probe, _) = Bed(trigger: true);
        using var _s = sim;
        mover.Transform.Position = Vec3.zero;
        sim.Step();
        switch (how)
        {
            case "destroy": EngineObject.Destroy(mover); break;
            case "disable": mover.Get<BoxCollider>()!.Enabled = false; break;
            default: mover.SetActive(false); break;
        }
        // Destroy takes effect late in its frame, so the exit may need a second step to arrive.
        sim.Step(2);
        Assert.Equal("trigger exit mover", probe.Heard[^1]);
        // A second enter would mean that the contact had been dropped and found again.
        Assert.Equal(1, probe.Heard.Count(h => h.StartsWith("trigger enter", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_disabled_trigger_volume_reports_nothing()
    {
        var (sim, mover, probe, volume) = Bed(trigger: true);
        using var _s = sim;
        // Switched off before the mover arrives, so there is no earlier contact to end with an
        // exit.
        volume.Enabled = false;
        mover.Transform.Position = Vec3.zero;
        sim.Step(3);
        Assert.Empty(probe.Heard);
    }
}
