/*
 * Writes a touch-animation model to a compressed bundle, loads it back and checks that the copy
 * still works. Both tests start from one helper, which hands them the running simulation together
 * with the instantiated copy. One test compares the data and component references of the copied
 * setting; the other adds a player to the copy and drives it with touches and simulated time.
 */
using Engine;
using Fixtures;
using Reader;
using State = Reader.ModelAnimationTouchPlayer.AnimationState;

namespace Tests.App;

/// <summary>A touch-animation model written to a bundle and loaded back, as a model package brings it.</summary>
[Collection("Simulation")]
public sealed class ModelAnimationTouchBundleTests
{
    /// <summary>
    /// Ownership of the simulation passes to the caller, which disposes it through a using; the
    /// copy is only examined while that simulation is alive.
    /// </summary>
    private static (Simulation Sim, SceneObject Copy) Loaded(bool v103, bool pathIdle)
    {
        var sim = new Simulation();
        TypeRegistry.RegisterAssembly(typeof(ModelAnimationTouchPlayer).Assembly);
        byte[] bytes = null!;
        sim.Load(() =>
        {
            var m = v103
                ? TouchAnimationFixtures.Model<ModelAnimationTouchSetting_V103>(pathIdle: pathIdle)
                : TouchAnimationFixtures.Model<ModelAnimationTouchSetting>(pathIdle: pathIdle);
            bytes = BundleFixtures.WriteBundle(m.Root, compressed: true, m.Root);
            // The source model is destroyed once its bytes are taken, so whatever the tests find
            // later has come out of the bundle.
            EngineObject.DestroyNow(m.Root);
        });
        var bundle = AssetBundle.LoadFromMemory(bytes);
        Assert.NotNull(bundle);
        SceneObject copy = null!;
        sim.Load(() => copy = EngineObject.Instantiate((SceneObject)bundle!.MainAsset!));
        // Passing false leaves the instantiated copy usable, and both tests go on working with it
        // after the unload.
        bundle!.Unload(false);
        return (sim, copy);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_setting_keeps_its_table_and_points_at_the_copys_own_clip_components(bool v103, bool pathIdle)
    {
        var (sim, copy) = Loaded(v103, pathIdle);
        using var _ = sim;
        sim.AssertNoErrors();
        var setting = copy.Get<ModelAnimationTouchPlayer>()!;
        Assert.Equal(v103, setting.IsV103);
        var body = copy.Transform.Find("Body")!.SceneObject.Get<ClipAnimation>()!;
        var part = copy.Transform.Find("Part")!.SceneObject.Get<ClipAnimation>()!;
        var tail = copy.Transform.Find("Tail")!.SceneObject.Get<ClipAnimation>()!;

        Assert.Equal("Idle", setting.objIdle!.name);
        // Compared by reference: the clip component must be the one on the copy's own Body, not
        // merely one with equal contents.
        Assert.Same(body, setting.objIdle.ani);
        Assert.Equal(WrapMode.Loop, setting.objIdle.wrapMode);
        Assert.Equal(1f, setting.objIdle.speed);
        var path = (ITouchPathEntry)(v103 ? ((ModelAnimationTouchSetting_V103)setting).objPath! : ((ModelAnimationTouchSetting)setting).objPath!);
        Assert.Equal("PathCollider", path.ColliderName);
        Assert.Same(body, path.Animation!.ani);
        Assert.Equal("Path", path.Animation.name);
        // Without a path idle, either a missing entry or an entry without a component passes,
        // because the null-conditional access gives null for both.
        Assert.Equal(pathIdle ? tail : null, setting.objPathIdle?.ani);
        // Both tables are flattened to pairs such as ("Collider1", "Q0,Q1"), so names, clips and
        // their order are compared by value.
        Assert.Equal(TouchAnimationFixtures.DefaultTable.Select(t => (t.Collider, string.Join(",", t.Clips))),
            setting.touchObjects.Select(t => (t.colliderName, string.Join(",", t.allAnimation.Select(a => a.name)))));
        Assert.All(setting.touchObjects.SelectMany(t => t.allAnimation), a => Assert.Same(part, a.ani));
        // P2 serves both Collider2 and PathCollider in the default table, yet the component lists
        // it once.
        Assert.Equal(["P0", "P1", "P2", "Q0", "Q1"], part.Select(s => s.Name));
        Assert.Equal(2f, body["Path"]!.Length);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_player_added_to_a_loaded_model_walks_idle_path_process_and_back(bool v103)
    {
        var (sim, copy) = Loaded(v103, pathIdle: false);
        using var _ = sim;
        ModelAnimationTouchPlayer player = null!;
        sim.Load(() => player = v103 ? copy.Add<ModelAnimationTouchControl_V103>() : copy.Add<ModelAnimationTouchControl>());
        sim.Step();
        var body = copy.Transform.Find("Body")!.SceneObject.Get<ClipAnimation>()!;
        var part = copy.Transform.Find("Part")!.SceneObject.Get<ClipAnimation>()!;
        Assert.Same(body, player.playingAnimation);

        player.TouchModelEvent("PathCollider");
        Assert.Equal(State.pathAnimation, player.animationState);
        Assert.Equal("Path", TouchAnimModel.Playing(body));
        sim.RunFor(1.0);
        player.TouchModelEvent("PathCollider");
        Assert.Equal(State.processAnimation, player.animationState);
        Assert.Equal("P2", TouchAnimModel.Playing(part));
        // The second touch came after one second of the two-second path, so the stored time is
        // about 1 and about one second remains to be played after the process clip.
        Assert.InRange(player.pathAnimationLastTime, 0.9f, 1.1f);
        Assert.True(sim.RunUntil(() => player.animationState == State.pathAnimation, 60));
        Assert.True(sim.RunUntil(() => player.animationState == State.idleAnimation, 120));
        Assert.Equal("Idle", TouchAnimModel.Playing(body));

        player.TouchModelEvent("Collider2");
        Assert.Equal("P0", TouchAnimModel.Playing(part));
        Assert.True(sim.RunUntil(() => player.animationState == State.idleAnimation, 60));
        sim.AssertNoErrors();
    }
}
