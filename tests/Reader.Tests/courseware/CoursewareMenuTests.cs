/*
 * Exercises the courseware loader, then the speed caption and the vector line. ReadList cuts a
 * list at "#" into slots, qj_Index picks a slot, and ModelLoad either takes its folder or logs an
 * error and leaves the loader unset. The pieces before the first "#" and after the last are not
 * packages, so the list "#a@x#b@y#" has four slots with packages in 1 and 2. A simulation is made
 * before the scene objects and collects the logged errors.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Platform.VectorLines;
using Reader;
using Xunit;

namespace Reader.Tests.Courseware;

[Collection("Simulation")]
public sealed class CoursewareMenuTests
{
    /// <summary>
    /// "#a@Foo_1#b@Bar_2_x#tail" gives an empty piece, two packages and "tail". In a middle piece
    /// the part before "@" is the folder; the part after it is cut at its first underscore and gets
    /// ".txt", so Bar_2_x becomes Bar.txt. "only" is first and last piece at once, hence a single
    /// null.
    /// </summary>
    [Theory]
    [InlineData("#a@Foo_1#b@Bar_2_x#tail", new[] { null, "a", "b", null }, new[] { null, "Foo.txt", "Bar.txt", null })]
    [InlineData("head#c@Baz#", new[] { null, "c", null }, new[] { null, "Baz.txt", null })]
    [InlineData("only", new string?[] { null }, new string?[] { null })]
    public void The_list_gives_folders_and_text_names_only_between_its_first_and_last_pieces(string text, string?[] folders, string?[] names)
    {
        using var sim = Sims.WithCamera();
        var loader = new SceneObject("L").Add<QJ_Courseware>();
        loader.ReadList(text);
        Assert.Equal(folders, loader.modles_path);
        Assert.Equal(names, loader.models_name);
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    [InlineData(7, false)]
    public void Only_six_library_lines_reach_the_loader(int lines, bool taken)
    {
        using var sim = Sims.WithCamera();
        var o = new SceneObject("L");
        var loader = o.Add<QJ_Courseware>();
        var package = o.Add<ZeRovu.Manager.ZeRovuManager>();
        // Six lines run from p0 to p5, so the first and last fields asserted below show that the
        // whole set arrived in order. With 5 or 7 lines both must stay empty.
        loader.OnReceiveZiYuanKuPath(string.Join("\n", Enumerable.Range(0, lines).Select(i => "p" + i)));
        Assert.Equal(taken ? "p0" : "", package.m_ModelPath);
        Assert.Equal(taken ? "p5" : "", package.m_UiBtnPath);
    }

    /// <summary>
    /// -1 lies outside the array, while 0 and 3 are its first and last slots, which exist but hold
    /// null. Both sorts must be refused the same way.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(0)]
    public void A_package_number_outside_the_list_is_refused_and_logged(int index)
    {
        using var sim = Sims.WithCamera();
        var loader = new SceneObject("L").Add<QJ_Courseware>();
        loader.ReadList("#a@x#b@y#");
        loader.qj_Index = index;
        loader.ModelLoad();
        Assert.Contains(sim.Errors, e => e.Text.Contains($"no package {index}", StringComparison.Ordinal));
        Assert.Null(loader.Get<ZeRovu.Manager.ZeRovuManager>());
    }

    [Fact]
    public void A_folder_outside_the_content_root_and_the_streaming_assets_is_refused()
    {
        using var sim = Sims.WithCamera();
        var loader = new SceneObject("L").Add<QJ_Courseware>();
        // Slot 1 is an absolute folder elsewhere. Slot 2 begins with the streaming assets path and
        // then climbs out of it, so a check of the bare text prefix would let it through.
        loader.ReadList("#/etc@x#" + Application.StreamingAssetsPath + "/../../x@y#");
        foreach (int i in new[] { 1, 2 })
        {
            loader.qj_Index = i;
            loader.ModelLoad();
        }
        Assert.Equal(2, sim.Errors.Count(e => e.Text.StartsWith("Refused courseware folder", StringComparison.Ordinal)));
        Assert.Equal("", loader.flagFilePath);
    }

    [Fact]
    public void The_default_package_number_takes_slot_2_of_a_list_read_from_the_streaming_assets()
    {
        using var sim = Sims.WithCamera();
        var folder = Path.Combine(Application.StreamingAssetsPath, "pkg");
        Directory.CreateDirectory(folder);
        // The folder of this test sits in slot 2 and a decoy in slot 1. The test never sets
        // qj_Index, so the 2 asserted below is the loader's own choice.
        PackageFixtures.WriteFile(Application.StreamingAssetsPath, "Configs/modelsName.txt", System.Text.Encoding.UTF8.GetBytes($"#a@x#{folder}@Foo_1#"));
        var loader = new SceneObject("L").Add<QJ_Courseware>();
        loader.TipModels_Info();
        Assert.Equal(2, loader.qj_Index);
        loader.ModelLoad();
        Assert.Equal(folder, loader.flagFilePath);
        Assert.Equal("Foo.txt", loader.models_name[2]);
    }

    [Theory]
    [InlineData(0.125f, "0.125x")]
    [InlineData(1f, "1x")]
    [InlineData(2f, "2x")]
    [InlineData(8f, "8x")]
    public void Speeds_read_in_general_number_form(float speed, string text) => Assert.Equal(text, KnowledgeButtonControl.SpeedText(speed));

    [Fact]
    public void A_vector_line_draws_its_points_in_world_space_on_its_own_object()
    {
        using var sim = Sims.WithCamera();
        var line = new VectorLine("line0", [Vec3.zero, Vec3.one, new Vec3(2, 0, 0)], null, 3f, Platform.VectorLines.LineType.Continuous, Joins.Fill);
        Assert.Null(line.SceneObject);
        line.Draw3D();
        // Points added after a draw reach the renderer at the next Draw3D: the count is still 3
        // below and becomes 4 after the second draw.
        line.Points.Add(new Vec3(5, 5, 5));
        var renderer = line.SceneObject!.Get<LineRenderer>()!;
        Assert.Equal(3, renderer.PositionCount);
        Assert.True(renderer.UseWorldSpace);
        line.Draw3D();
        Assert.Equal(4, renderer.PositionCount);
        Assert.Equal(2, line.DrawCount);
        Assert.Equal("line0", line.SceneObject.Name);
    }
}
