/*
 * Covers scripts that fade a glow, blend page textures, reset render queues, hold a position, set
 * gravity and load a model package. Each test builds a small scene in code, steps the simulation
 * so the scripts wake and do their per-frame work, then reads the resulting material, transform or
 * physics values. The texture tests share Selector, and the loading test uses a keyed loader bed
 * with a log watch instead of the plain camera simulation.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.Presentation;

/// <summary>The behaviour scripts content models carry.</summary>
[Collection("Simulation")]
public sealed class ContentScriptTests
{
    /// <summary>
    /// From 300 the end at 270 is nearer (30 against 330); from 500 it is 630 (130 against 230).
    /// The two ends are 360 apart.
    /// </summary>
    [Theory]
    [InlineData(300, 270)]
    [InlineData(500, 630)]
    public void A_stopped_flicker_fades_to_the_nearer_end_and_ends_with_alpha_0(double from, double end)
    {
        using var sim = Sims.WithCamera();
        var target = new SceneObject("glow");
        target.Add<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Standard"));
        var fx = new SceneObject("fx");
        fx.SetActive(false); // content fields are in place before the script wakes
        var flicker = fx.Add<AdjustFlicker>();
        flicker.obj = target;
        fx.SetActive(true);
        Assert.Equal("_Color", flicker.colorLocat);
        flicker.RunFlicker();
        sim.RunUntil(() => flicker.x >= from, 200);
        // Clearing the flag does not cut the glow off: the script goes on to the nearer end first.
        flicker.isFlicker = false;
        var alphas = new List<float>();
        do
        {
            sim.Step();
            alphas.Add(flicker.mat!.GetColor(flicker.colorLocat).a);
        } while (flicker.x != 270 && alphas.Count < 200);
        sim.Step(3); // the step has ended: nothing changes any more
        Assert.Equal(0f, flicker.mat!.GetColor(flicker.colorLocat).a);
        Assert.Equal(0f, alphas[^1]);
        // The value is put back to 270 even when the fade ended at 630, which is also why the loop
        // above waits for 270.
        Assert.Equal(270, flicker.x);
        // The fade moves 4 per frame: 30 / 4 gives 7 frames and 130 / 4 gives 32, with a little
        // slack for the first and last frame.
        int frames = (int)Math.Abs(end - from) / 4;
        Assert.InRange(alphas.Count, frames - 1, frames + 2);
        Assert.Equal(0.5f, AdjustFlicker.AlphaAt(450), 1e-6f);
    }

    private static (TextureSelect Select, Material Mat, Texture2D[] Texs) Selector(Simulation sim)
    {
        var o = new SceneObject("page");
        var mat = new Material(Shader.Find("Standard"));
        o.Add<MeshRenderer>().SharedMaterials = [mat];
        var texs = Enumerable.Range(0, 3).Select(i => new Texture2D(2, 2) { Name = "t" + i }).ToArray();
        var select = o.Add<TextureSelect>();
        // A blend lasts 0.2 s, so the 0.3 s runs in the tests are sure to pass its end.
        select.durationTime = 0.2f;
        select.allTs = [new TSObject { tsIndex = TSMaterialIndex.M0, texs = texs }];
        sim.Step();
        return (select, mat, texs);
    }

    [Fact]
    public void Three_opens_blend_to_textures_1_2_0_and_a_close_blends_back_to_0()
    {
        using var sim = Sims.WithCamera();
        var (select, mat, texs) = Selector(sim);
        var targets = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            select.NextTexture();
            // The target texture is set as soon as NextTexture returns, so its name can be read
            // before the blend has run.
            targets.Add(mat.GetTexture("_Tex")!.Name);
            sim.RunFor(0.3);
            // After a blend the script's own progress returns to 0, ready for the next call, while
            // the material stays at 1 and so keeps showing the target.
            Assert.Equal(0f, select.progress);
            Assert.Equal(1f, mat.GetFloat("_Progress"));
        }
        Assert.Equal(["t1", "t2", "t0"], targets);
        select.NextTexture();
        sim.RunFor(0.3);
        select.Init();
        // The fourth open had reached t1, so closing blends from t1 in the main slot to t0 in the
        // target slot.
        Assert.Same(texs[1], mat.MainTexture);
        Assert.Same(texs[0], mat.GetTexture("_Tex"));
        Assert.Equal(0, select.allTs[0].index);
    }

    [Fact]
    public void NextTexture_during_a_blend_does_nothing()
    {
        using var sim = Sims.WithCamera();
        var (select, mat, _) = Selector(sim);
        select.NextTexture();
        sim.Step(2);
        // Two frames leave the blend under way, so this call is dropped and not queued: the index
        // stays at 1.
        select.NextTexture();
        Assert.Equal("t1", mat.GetTexture("_Tex")!.Name);
        Assert.Equal(1, select.allTs[0].index);
    }

    [Fact]
    public void Queue_control_resets_only_descendants_of_siblings_without_their_own_queue()
    {
        using var sim = Sims.WithCamera();
        var parent = new SceneObject("parent");
        MeshRenderer Part(string name, Transform p)
        {
            var r = new SceneObject(name, p).Add<MeshRenderer>();
            // 3100 differs from both the reset value 0 and the 3200 of the own queue, so each
            // outcome can be told apart.
            r.SharedMaterial = new Material(Shader.Find("Standard")) { RenderQueue = 3100 };
            return r;
        }
        var sibling = Part("sibling", parent.Transform);
        var below = Part("below", sibling.Transform);
        var deeper = Part("deeper", below.Transform);
        var kept = Part("kept", sibling.Transform);
        kept.SceneObject.Add<Queue>().m_queue = 3200;
        new SceneObject("control", parent.Transform).Add<QueueControl>();
        sim.Step();
        Assert.Equal(3100, sibling.Material!.RenderQueue);
        Assert.Equal(0, below.Material!.RenderQueue);
        Assert.Equal(0, deeper.Material!.RenderQueue);
        Assert.Equal(3200, kept.Material!.RenderQueue);
    }

    [Fact]
    public void A_position_lock_lets_the_object_turn_and_scale_but_keeps_it_in_place_and_up_axis_sets_gravity()
    {
        using var sim = Sims.WithCamera();
        var o = new SceneObject("locked");
        o.Transform.Position = new Vec3(1f, 2f, 3f);
        o.Add<TransformLock>().m_LockPos = true;
        // The position held is the one at this first frame; the move to (5, 5, 5) is undone on the
        // next, while the new scale stays.
        sim.Step();
        o.Transform.Position = new Vec3(5f, 5f, 5f);
        o.Transform.LocalScale = new Vec3(2f, 2f, 2f);
        o.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        sim.Step();
        Assert.Equal(new Vec3(1f, 2f, 3f), o.Transform.Position);
        Assert.Equal(new Vec3(2f, 2f, 2f), o.Transform.LocalScale);

        var flipped = new SceneObject("flipped");
        // A half turn about x points the object's up axis down. Gravity runs against that axis, so
        // it must come out as world up; the tolerance absorbs rounding in the rotation.
        flipped.Transform.Rotation = Quat.Euler(180f, 0f, 0f);
        flipped.Add<PhysicUpAxis>();
        sim.Step();
        Assert.True(Vec3.Distance(Vec3.up, Physics.Gravity) < 1e-5f);
    }

    [Theory]
    [InlineData("models/owl.zupfbx", true)]
    [InlineData("../outside/owl.zupfbx", false)]
    [InlineData("/etc/owl.zupfbx", false)]
    public void Content_loading_by_name_takes_only_packages_inside_the_content_root(string where, bool loads)
    {
        using var bed = LoaderFixtures.KeyedBed();
        string path = where.StartsWith('/') ? where : Path.GetFullPath(Path.Combine(bed.Root, where));
        // The package outside the root is really written, so its refusal must come from its
        // location and not from a missing file.
        if (loads || where.StartsWith("..")) PackageFixtures.WriteFile(Path.GetDirectoryName(path)!, Path.GetFileName(path), LoaderFixtures.Pack(PackageFixtures.Model("Owl"), LoaderFixtures.Form.Plain));
        // ModelsNamed counts by name, so an Owl left in the scene would distort the result.
        EngineObject.DestroyNow(SceneObject.Find("Owl")!);
        using var log = new LogWatch();
        var script = new SceneObject("content").Add<test>();
        var step = script.StartStep(script.LoadModel(path));
        // A refused path must also bring the step to its end, with exactly one error logged.
        bed.Sim.RunUntil(() => step.IsDone, 300);
        Assert.Equal(loads ? 1 : 0, LoaderFixtures.ModelsNamed("Owl").Count);
        Assert.Equal(loads ? 0 : 1, log.Errors);
    }
}
