/*
 * Checks which players stop when the static Time.TimeScale is 0. Each row starts one player, sets
 * the scale to 0, steps ten frames of 0.125 s and reads the player's position through a delegate,
 * so one assertion serves the three cases.
 */
using Engine;
using Fixtures;

namespace Tests.Animation;

[Collection("Simulation")]
public class TimeScaleTests
{
    public enum Player { Clip, Animator, Audio }

    /// <summary>Clips and animators follow the time scale; audio runs on unscaled time, so a 2 s sound still ends.</summary>
    [Theory]
    [InlineData(Player.Clip, 0f)]
    [InlineData(Player.Animator, 0f)]
    [InlineData(Player.Audio, 1.25f)]
    public void TimeScaleZeroHoldsAnimationButNotAudio(Player player, float expected)
    {
        using var sim = new Simulation(new SimulationOptions { FrameTime = 0.125 });
        // Reads the position later, after the steps; each case of the switch binds it to its own
        // player.
        Func<float> time;
        switch (player)
        {
            case Player.Clip:
            {
                var (_, anim, _) = AnimFixtures.Animated("a", false, AnimFixtures.Clip("A", 2f, WrapMode.Loop));
                anim.Play("A");
                time = () => anim["A"]!.Time;
                break;
            }
            case Player.Animator:
            {
                var an = new SceneObject("b").Add<Animator>();
                an.Controller = AnimFixtures.Controller();
                time = () => an.GetCurrentStateInfo(0).NormalizedTime;
                break;
            }
            default:
            {
                var src = AnimFixtures.Source("c", AnimFixtures.Sound("Tick", 2.0));
                src.Play();
                time = () => src.Time;
                break;
            }
        }
        // Set only after the player has started. Ten frames then leave clip and animator at 0,
        // while audio reaches 10 * 0.125 = 1.25 s.
        Time.TimeScale = 0f;
        sim.Step(10);
        Assert.Equal(expected, time());
        if (player == Player.Audio)
        {
            // Six more frames make 16, exactly the sound's 2 s. The source is found by name
            // because its variable lives only in the switch.
            sim.Step(6);
            Assert.False(sim.Runtime.Objects.Single(o => o.Name == "c").Get<AudioSource>()!.IsPlaying);
        }
    }
}
