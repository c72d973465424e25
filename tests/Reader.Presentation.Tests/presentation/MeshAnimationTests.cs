using Engine;
using Fixtures;
using Reader;

namespace Tests.Presentation;

/// <summary>The mesh animation player.</summary>
[Collection("Simulation")]
public sealed class MeshAnimationTests
{
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0f)]
    public void Three_keys_at_speed_30_reach_key_1_at_frame_30_and_key_2_at_60_then_start_over_or_stop_on_key_0(bool loop, float after)
    {
        using var sim = Sims.WithCamera();
        var p = ScriptFixtures.Player(ScriptFixtures.Strip(6), ScriptFixtures.Keys(6, 3), loop);
        sim.Step(); // started, and the first frame played
        Assert.True(p._IsCanPlay && p._IsPlaying);
        Assert.Equal(1f / 30f, ScriptFixtures.Height(p), 1e-6f);
        sim.Step(14);
        Assert.Equal(0.5f, ScriptFixtures.Height(p), 1e-5f);
        sim.Step(15);
        Assert.Equal(1f, ScriptFixtures.Height(p), 1e-5f);
        Assert.Equal(1, p._AnimationIndex);
        sim.Step(30);
        Assert.Equal(2f, ScriptFixtures.Height(p), 1e-4f);
        sim.Step(); // the 61st frame
        Assert.Equal(after, ScriptFixtures.Height(p));
        Assert.Equal(loop, p._IsPlaying);
        sim.Step(10);
        Assert.Equal(loop ? 10f / 30f : 0f, ScriptFixtures.Height(p), 1e-5f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_single_key_restarts_every_frame_or_stops_at_once(bool loop)
    {
        using var sim = Sims.WithCamera();
        var p = ScriptFixtures.Player(ScriptFixtures.Strip(3), ScriptFixtures.Keys(3, 1), loop);
        sim.Step(3);
        Assert.Equal(loop, p._IsPlaying);
        Assert.Equal(0f, ScriptFixtures.Height(p));
    }

    [Fact]
    public void Play_while_playing_restarts_from_key_0_and_stop_shows_key_0()
    {
        using var sim = Sims.WithCamera();
        var p = ScriptFixtures.Player(ScriptFixtures.Strip(3), ScriptFixtures.Keys(3, 3));
        sim.Step(40);
        p.Play();
        Assert.Equal(0f, ScriptFixtures.Height(p));
        sim.Step(6);
        Assert.Equal(0.2f, ScriptFixtures.Height(p), 1e-5f);
        p.Stop();
        sim.Step(5);
        Assert.False(p._IsPlaying);
        Assert.Equal(0f, ScriptFixtures.Height(p));
    }

    [Theory]
    [InlineData(100, 99, 2, 30, MeshAnimationPlayer.MismatchLog)]
    [InlineData(6, 6, 0, 30, "not whole keys")]
    [InlineData(6, 6, 2, 0, "not whole keys")]
    [InlineData(6, 6, -1, 30, "not whole keys")]
    public void An_asset_that_does_not_fit_leaves_the_player_unusable_with_a_logged_error(int meshVertices, int assetVertices, int keys, int speed, string error)
    {
        using var sim = Sims.WithCamera();
        var asset = ScriptFixtures.Keys(assetVertices, Math.Max(keys, 1));
        if (keys == 0) asset._VerticesAnimationArray = [];
        if (keys < 0) asset._VerticesAnimationArray = asset._VerticesAnimationArray[..^1]; // a partial key
        var p = ScriptFixtures.Player(ScriptFixtures.Strip(meshVertices), asset, speed: speed);
        sim.Step(5);
        p.Play();
        sim.Step(5);
        Assert.False(p._IsCanPlay);
        Assert.False(p._IsPlaying);
        Assert.Contains(sim.Errors, e => e.Text.Contains(error, StringComparison.Ordinal));
        Assert.Equal(0f, ScriptFixtures.Height(p));
    }

    [Fact]
    public void Without_an_asset_or_a_mesh_filter_it_warns_and_stays_unusable()
    {
        using var sim = Sims.WithCamera();
        var noAsset = ScriptFixtures.Player(ScriptFixtures.Strip(3), null);
        var noMesh = ScriptFixtures.Player(null, ScriptFixtures.Keys(3, 2));
        sim.Step(3);
        noAsset.Play();
        noMesh.Stop();
        Assert.False(noAsset._IsCanPlay || noMesh._IsCanPlay);
        Assert.True(sim.Log.Contains(LogLevel.Warning, MeshAnimationPlayer.MissingAssetLog));
        Assert.True(sim.Log.Contains(LogLevel.Warning, MeshAnimationPlayer.MissingFilterLog));
    }

    [Fact]
    public void A_playing_frame_allocates_nothing()
    {
        using var sim = Sims.WithCamera();
        var p = ScriptFixtures.Player(ScriptFixtures.Strip(3000), ScriptFixtures.Keys(3000, 4), loop: true);
        sim.Step();
        for (int i = 0; i < 40; i++) p.StepFrame(); // warm, past a segment change
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) p.StepFrame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
