/*
 * Plays key-framed meshes frame by frame and exercises the authoring operations on a rig of vertex
 * handles and bones. The fixtures' keys stand at heights 0, 1, 2 and so on, so one height tells
 * which key is showing and how far the blend to the next has come. At speed 30 each frame adds
 * 1/30, counted from the first step, which also starts the player. A player accepts its key frames
 * in its start and ignores play requests before that. The authoring tests work on a fixture rig
 * with three chained bones and check parents, bone lists, mesh vertices and drawn marks.
 */
using Engine;
using Fixtures;
using Reader;

namespace Tests.Presentation;

/// <summary>The mesh animation player.</summary>
[Collection("Simulation")]
public sealed class MeshAnimationTests
{
    /// <summary>
    /// Both rows expect key 0 on the frame after the last key, whether the loop starts over or
    /// playing ends; what tells them apart is _IsPlaying.
    /// </summary>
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
        // With the first step this makes 15 frames, and 15/30 is halfway from key 0 to key 1.
        sim.Step(14);
        Assert.Equal(0.5f, ScriptFixtures.Height(p), 1e-5f);
        sim.Step(15);
        Assert.Equal(1f, ScriptFixtures.Height(p), 1e-5f);
        // The index has already moved on at frame 30, the frame that lands exactly on key 1.
        Assert.Equal(1, p._AnimationIndex);
        sim.Step(30);
        Assert.Equal(2f, ScriptFixtures.Height(p), 1e-4f);
        // Starting over takes a frame of its own that shows key 0 and not 1/30, so a loop of three
        // keys lasts 61 frames and the 10 steps that follow reach 10/30.
        sim.Step(); // the 61st frame
        Assert.Equal(after, ScriptFixtures.Height(p));
        Assert.Equal(loop, p._IsPlaying);
        sim.Step(10);
        Assert.Equal(loop ? 10f / 30f : 0f, ScriptFixtures.Height(p), 1e-5f);
    }

    /// <summary>
    /// One key has no following key to blend to, so the height stays at 0 either way and only the
    /// playing flag differs.
    /// </summary>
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
        // 40 frames lead to 40/30, a third of the way into the second segment, so a restart must
        // reset the key index as well as the blend.
        sim.Step(40);
        p.Play();
        Assert.Equal(0f, ScriptFixtures.Height(p));
        sim.Step(6);
        // Play showed key 0 without using up a frame, so six steps give 6/30 = 0.2.
        Assert.Equal(0.2f, ScriptFixtures.Height(p), 1e-5f);
        p.Stop();
        sim.Step(5);
        Assert.False(p._IsPlaying);
        Assert.Equal(0f, ScriptFixtures.Height(p));
    }

    // a bundle may store the player as playable: the flag it keeps is what the accepted key frames make it
    [Theory]
    [InlineData(100, 99, 2, 30, MeshAnimationPlayer.MismatchLog, false)]
    [InlineData(6, 6, 0, 30, "not whole keys", false)]
    [InlineData(6, 6, 2, 0, "not whole keys", false)]
    [InlineData(6, 6, -1, 30, "not whole keys", false)]
    [InlineData(100, 99, 2, 30, MeshAnimationPlayer.MismatchLog, true)]
    [InlineData(6, 6, 0, 30, "not whole keys", true)]
    [InlineData(6, 6, 2, 0, "not whole keys", true)]
    [InlineData(6, 6, -1, 30, "not whole keys", true)]
    public void An_asset_that_does_not_fit_leaves_the_player_unusable_with_a_logged_error(int meshVertices, int assetVertices, int keys, int speed, string error, bool storedCanPlay)
    {
        using var sim = Sims.WithCamera();
        // The fixture is asked for at least one key; the marker rows then empty that array or drop
        // its last element.
        var asset = ScriptFixtures.Keys(assetVertices, Math.Max(keys, 1));
        if (keys == 0) asset._VerticesAnimationArray = [];
        if (keys < 0) asset._VerticesAnimationArray = asset._VerticesAnimationArray[..^1]; // a partial key
        var p = ScriptFixtures.Player(ScriptFixtures.Strip(meshVertices), asset, speed: speed, storedCanPlay: storedCanPlay);
        // Calls made before and after the start must both be harmless, also where the stored flag
        // claims the player is playable.
        p.Play(); // before its start: no key frames accepted yet
        p.Stop();
        sim.Step(5);
        p.Play();
        sim.Step(5);
        Assert.False(p._IsCanPlay);
        Assert.False(p._IsPlaying);
        Assert.Contains(sim.Errors, e => e.Text.Contains(error, StringComparison.Ordinal));
        Assert.Equal(0f, ScriptFixtures.Height(p));
    }

    [Fact]
    public void A_fitting_player_stored_as_playable_ignores_play_until_its_start_accepted_the_keys()
    {
        using var sim = Sims.WithCamera();
        // With playOnAwake off, playing can begin only through an explicit call to Play.
        var p = ScriptFixtures.Player(ScriptFixtures.Strip(3), ScriptFixtures.Keys(3, 3), playOnAwake: false, storedCanPlay: true);
        p.Play();
        p.Stop();
        Assert.False(p._IsPlaying);
        // This step runs the start, which accepts the keys; the Play after it counts from key 0,
        // and six frames give 6/30 = 0.2.
        sim.Step();
        p.Play();
        sim.Step(6);
        Assert.True(p._IsPlaying);
        Assert.Equal(0.2f, ScriptFixtures.Height(p), 1e-5f);
    }

    [Fact]
    public void Without_an_asset_or_a_mesh_filter_it_warns_and_stays_unusable()
    {
        using var sim = Sims.WithCamera();
        var noAsset = ScriptFixtures.Player(ScriptFixtures.Strip(3), null);
        var noMesh = ScriptFixtures.Player(null, ScriptFixtures.Keys(3, 2));
        sim.Step(3);
        // Neither call may throw on an unusable player. A missing part is logged as a warning,
        // while key frames that do not fit are logged as an error.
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
        // One simulated frame starts the player; from here StepFrame is called directly, so that
        // what the simulation itself allocates is not counted.
        sim.Step();
        // three segments of 30 frames and the frame that starts the loop again
        const int loop = 3 * 30 + 1;
        for (int i = 0; i < 2 * loop; i++) p.StepFrame(); // warm, past every segment change and a restart
        // the least of up to three whole loops: a frame that allocates does so in every loop, while what the runtime
        // does once on this thread (a method compiled again at a higher tier while the machine is busy) shows in one
        long least = long.MaxValue;
        // Ends early once a loop allocates nothing, as no later round could give less.
        for (int round = 0; round < 3 && least > 0; round++)
        {
            // The counter covers this thread only, so allocations made by other threads do not
            // disturb the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < loop; i++) p.StepFrame();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    // ---- authoring operations ------------------------------------------------------------------------------

    [Fact]
    public void SetBone_lists_the_handle_on_the_bone_puts_it_under_the_bone_and_takes_its_name()
    {
        using var sim = Sims.WithCamera();
        var rig = ScriptFixtures.Rig();
        var handle = rig._Vertices[2]!;
        // The handle is moved under another parent, so its local position may change, but its
        // place in the world must not.
        var world = handle.Transform.Position;
        handle.Get<Vertex>()!.SetBone(1);
        var bone = rig._Skeleton!._Bones[1];
        Assert.Equal([2], bone._Vertex);
        Assert.Same(bone._BoneObj!.Transform, handle.Transform.Parent);
        Assert.Equal(world, handle.Transform.Position);
        Assert.Equal("B1", handle.Get<Vertex>()!._TheBoneName);
        handle.Get<Vertex>()!.SetBone(1);
        Assert.Equal([2], bone._Vertex); // listed once
    }

    /// <summary>
    /// The rig's bones are numbered 0 to 2, so these are the nearest numbers outside at either end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void SetBone_of_a_bone_that_does_not_exist_is_logged_and_changes_nothing(int number)
    {
        using var sim = Sims.WithCamera();
        var rig = ScriptFixtures.Rig();
        var v = rig._Vertices[0]!.Get<Vertex>()!;
        v.SetBone(number);
        Assert.Equal("", v._TheBoneName);
        Assert.Same(rig.Transform, v.Transform.Parent);
        Assert.Contains(sim.Errors, e => e.Text.Contains("no bone", StringComparison.Ordinal));
    }

    [Fact]
    public void VertexHoming_takes_the_bone_and_its_children_out_and_brings_their_handles_home_as_None()
    {
        using var sim = Sims.WithCamera();
        var rig = ScriptFixtures.Rig();
        rig._Vertices[0]!.Get<Vertex>()!.SetBone(0);
        rig._Vertices[1]!.Get<Vertex>()!.SetBone(1);
        rig._Vertices[2]!.Get<Vertex>()!.SetBone(2);
        var b1 = rig._Skeleton!._Bones[1];
        // Bone 1 becomes its own child, so a walk down _NextBone that did not keep track of
        // visited bones would never end.
        b1._NextBone.Add(b1); // a loop in the content is homed once
        rig.VertexHoming(b1);
        // Bone 2 goes too although only bone 1 was passed in, because it hangs below it; bone 0
        // and its handle are left alone.
        Assert.Equal(["B0"], rig._Skeleton._Bones.Select(b => b._BoneName));
        Assert.Equal("B0", rig._Vertices[0]!.Get<Vertex>()!._TheBoneName);
        foreach (int i in new[] { 1, 2 })
        {
            Assert.Same(rig.Transform, rig._Vertices[i]!.Transform.Parent);
            Assert.Equal(MeshAnimation.NoBone, rig._Vertices[i]!.Get<Vertex>()!._TheBoneName);
        }
    }

    [Fact]
    public void RefishMesh_writes_each_handle_in_the_rigs_own_space_into_its_group_and_sets_the_mesh()
    {
        using var sim = Sims.WithCamera();
        var rig = ScriptFixtures.Rig();
        rig._AllVerticesGroupList[1] = [1, 2, 7]; // 7 names no vertex: skipped
        // Vertex 2 now belongs to group 1, so its own handle gets an empty group and cannot write
        // over what handle 1 gives it.
        rig._AllVerticesGroupList[2] = [];
        // The rig stands at x = 10, so this world position is (0, 3, 0) in its own space, the
        // value expected for vertices 1 and 2.
        rig._Vertices[1]!.Transform.Position = new Engine.Mathematics.Vec3(10f, 3f, 0f);
        rig.RefishMesh();
        var verts = rig._Mesh!.Vertices;
        Assert.Equal(new Engine.Mathematics.Vec3(0f, 0f, 0f), verts[0]);
        Assert.Equal(new Engine.Mathematics.Vec3(0f, 3f, 0f), verts[1]);
        Assert.Equal(new Engine.Mathematics.Vec3(0f, 3f, 0f), verts[2]);
        Assert.Equal(verts, rig._AllVerticesList);
    }

    [Fact]
    public void RefishVertexSize_scales_the_handles_only_when_the_size_changed()
    {
        using var sim = Sims.WithCamera();
        var rig = ScriptFixtures.Rig();
        rig._VertexSize = 0.2f;
        rig.RefishVertexSize();
        Assert.All(rig._Vertices, h => Assert.Equal(Engine.Mathematics.Vec3.one * 0.2f, h!.Transform.LocalScale));
        Assert.Equal(0.2f, rig._LastVertexSize);
        // Changes one handle behind the rig's back, so that a second scaling pass at the same size
        // would show by setting it to 0.2 again.
        rig._Vertices[0]!.Transform.LocalScale = Engine.Mathematics.Vec3.one;
        rig.RefishVertexSize(); // unchanged size: the handles are left alone
        Assert.Equal(Engine.Mathematics.Vec3.one, rig._Vertices[0]!.Transform.LocalScale);
    }

    [Fact]
    public void DrawSkeleton_marks_the_root_with_a_red_wire_sphere_and_the_others_with_yellow_spheres_and_lines_to_their_parents()
    {
        using var sim = Sims.WithCamera();
        var rig = ScriptFixtures.Rig();
        rig._BoneSize = 0.3f;
        rig.DrawSkeleton();
        // The marks are checked before the next step, which empties them.
        var marks = Gizmos.Marks;
        Assert.Equal(
            [GizmoKind.WireSphere, GizmoKind.Sphere, GizmoKind.Line, GizmoKind.Sphere, GizmoKind.Line],
            marks.Select(m => m.Kind));
        Assert.Equal(Engine.Mathematics.ColorF.red, marks[0].Color);
        Assert.Equal(new Engine.Mathematics.Vec3(10f, 0f, 0f), marks[0].From);
        Assert.All(marks.Where(m => m.Kind != GizmoKind.Line), m => Assert.Equal(0.3f, m.Radius));
        Assert.All(marks.Skip(1), m => Assert.Equal(Engine.Mathematics.ColorF.yellow, m.Color));
        // Each bone after the root adds a sphere and then a line, so mark 4 is the line of bone 2,
        // running from the child at x = 12 to its parent at x = 11.
        Assert.Equal((new Engine.Mathematics.Vec3(12f, 0f, 0f), new Engine.Mathematics.Vec3(11f, 0f, 0f)), (marks[4].From, marks[4].To));
        sim.Step();
        Assert.Empty(Gizmos.Marks); // a frame's marks are that frame's only
    }
}
