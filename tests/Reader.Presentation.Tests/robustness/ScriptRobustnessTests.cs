/*
 * Feeds damaged subtitle texts and mesh animation bundles to their readers through MutationRunner.
 * Each test describes a ReaderTarget whose Read callback handles one damaged copy, returns whether
 * it was read, and throws ContractViolation when the result breaks a rule. A LogWatch spans the
 * run and is trimmed after each copy, so log checks concern the copy in hand.
 */
using Engine;
using Engine.Assets.Format;
using Engine.Compression;
using Fixtures;
using Reader;
using Xunit.Abstractions;

namespace Tests.Robustness;

/// <summary>The content scripts' readers over damaged copies: subtitle texts and mesh animation bundles.</summary>
[Collection("Simulation")]
public class ScriptRobustnessTests(ITestOutputHelper output)
{
    [Fact]
    public void DamagedSubtitleTextsReadGroupByGroupOrLogAnError()
    {
        using var sim = new Simulation();
        using var log = new LogWatch();
        var target = new ReaderTarget
        {
            Name = "subtitle text",
            Read = bytes =>
            {
                // UTF8.GetString turns invalid bytes into replacement characters instead of
                // throwing, so byte damage still reaches the parser as text. What comes back may
                // hold no empty group, no null text and no infinite or NaN duration.
                var groups = SubTitle.Parse(System.Text.Encoding.UTF8.GetString(bytes));
                if (groups.Any(g => g.Length == 0)) throw new ContractViolation("an empty group was kept");
                if (groups.SelectMany(g => g).Any(s => !float.IsFinite(s.m_Time) || s.m_Sub is null)) throw new ContractViolation("a line without text or a finite duration");
                log.NoExceptionLogged();
                log.Trim();
                return true;
            },
            Internal = [typeof(System.Text.DecoderFallbackException)],
        };
        // Three groups of "text/seconds" lines, with two, one and two lines, so damage can fall on
        // a separator inside a line, between lines or between groups.
        var sample = ScriptFixtures.Subtitles(["Once upon a time/2.5", "there was a fox/1.25"], ["who ran/3"], ["and ran/0.5", "away/1"]) + "\r\n";
        output.WriteLine(MutationRunner.Run(target, System.Text.Encoding.UTF8.GetBytes(sample), 311, 3000, MutationSet.PlainText).ToString());
    }

    [Fact]
    public void DamagedMeshAnimationBundlesPlayOrLeaveThePlayerUnusableWithALoggedMessage()
    {
        using var sim = new Simulation();
        RenderSystem.RasterEnabled = false;
        TypeRegistry.RegisterAssembly(typeof(MeshAnimationPlayer).Assembly);
        var sample = ScriptFixtures.MeshAnimationBundle();
        using var log = new LogWatch();
        var target = new ReaderTarget
        {
            Name = "mesh animation bundle",
            Read = bytes =>
            {
                // Marks the error count before loading, so a null bundle must be matched by an
                // error logged for this copy.
                int mark = log.Errors;
                var bundle = AssetBundle.LoadFromMemory(bytes);
                log.ErrorLoggedIf(bundle is null, mark, "the mesh animation bundle");
                if (bundle is null) { log.Trim(); return false; }
                if (bundle.MainAsset is SceneObject template)
                {
                    // Taken before the copy is instantiated. If the count is unchanged after the
                    // 12 steps, an active but unusable player gave no message; one warning from
                    // anywhere in the log is enough to pass.
                    int warned = sim.Log.Entries.Count(e => e.Level >= LogLevel.Warning);
                    var copy = EngineObject.Instantiate(template);
                    sim.Step(12);
                    foreach (var p in copy.GetAllInChildren<MeshAnimationPlayer>(includeInactive: true))
                    {
                        if (!p._IsCanPlay && p.IsActiveAndEnabled && sim.Log.Entries.Count(e => e.Level >= LogLevel.Warning) == warned)
                            throw new ContractViolation("an unusable player said nothing");
                        // Each key must hold as many vertices as the player's own array, but this
                        // binds only a player that declares itself playable.
                        if (p._IsCanPlay && p._VerticesAnimationArray.Any(k => k.Length != p._Vertice.Length))
                            throw new ContractViolation("a key of another vertex count was accepted");
                        // Play and Stop are called on unusable players too, since neither may
                        // throw whatever the load left behind.
                        p.Play();
                        p.Stop();
                    }
                    EngineObject.DestroyNow(copy);
                }
                log.NoExceptionLogged();
                bundle.Unload(true);
                log.Trim();
                return true;
            },
            Internal = [typeof(BundleFormatException), typeof(CompressionException), typeof(System.Text.DecoderFallbackException)],
            InternalWhen = ex => ex is ArgumentException && ex.TargetSite?.DeclaringType == typeof(Mesh),
        };
        // the undamaged sample plays
        var whole = AssetBundle.LoadFromMemory(sample)!;
        // Proves the sample itself before it is damaged. Were it unreadable, the run below could
        // consist of refusals alone and still look fine.
        var drape = EngineObject.Instantiate((SceneObject)whole.MainAsset!);
        sim.Step(4); // speed 4: key 1
        Assert.True(drape.Get<MeshAnimationPlayer>()!._IsCanPlay);
        Assert.Equal(1f, drape.Get<MeshFilter>()!.Mesh!.Vertices[0].y, 1e-5f);
        EngineObject.DestroyNow(drape);
        whole.Unload(true);
        output.WriteLine(MutationRunner.Run(target, sample, 312, 2000, MutationSet.BinaryFile).ToString());
    }
}
