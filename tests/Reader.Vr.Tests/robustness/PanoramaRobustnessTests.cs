/*
 * Feeds damaged copies of config.xml to two readers, the panorama control and the panorama viewer.
 * Each test writes a good file, reads it once, then hands MutationRunner a ReaderTarget whose Read
 * writes the damaged bytes, reads the scene behind Button1 and those it jumps to, and answers
 * whether the file was accepted. Broken rules are thrown as ContractViolation. The bed, the reader
 * and the log are shared by all copies of a run, so Read has to take care of what the copy before
 * it left behind.
 */
using System.Text;
using System.Xml;
using Engine.Mathematics;
using Fixtures;
using Reader;
using Xunit.Abstractions;

namespace Tests.Robustness;

/// <summary>
/// The panorama part of config.xml over thousands of damaged copies: every scene reads or gives an empty scene
/// with a logged error, never an exception, a hang, a position that is not finite or an address outside the book.
/// </summary>
[Collection("Simulation")]
public class PanoramaRobustnessTests(ITestOutputHelper output)
{
    private const int Count = 3000;

    /// <summary>
    /// Two scenes that jump to each other, with picture, sound, website, video, model, jump and
    /// exit hot spots, so that the lists walked by the checks have something to damage. Button1
    /// opens s1, which holds nearly all of them; s2 is reached through the jump. The video spot has
    /// no position text.
    /// </summary>
    private static string RichConfig() => new PanoConfig()
        .Image("p1", "/others/p1.png").Image("p2", "/others/p2.png").Image("pic", "/others/pic.png").Audio("bg", "/others/bg.wav")
        .Audio("snd", "/others/snd.wav").Video("v", "/others/v.mp4").Model("m", "/others/m.unity3d")
        .Scene("Button1", "s1", "bg", "p1").Scene("Button2", "s2", "snd", "p2")
        .HotSpot("s1", PanoConfig.At(0.1f, 0.2f), "<id>pic</id><tag_id>P</tag_id>", "DE_ACTION_2D_IMAGE")
        .HotSpot("s1", PanoConfig.At(-0.3f, 0f), "<id>snd</id>", "DE_ACTION_AUDIO", "DE_ACTION_WEBSITE")
        .HotSpot("s1", "", "<video_id>v</video_id><tag_id>V</tag_id>", "DE_ACTION_2D_VIDEO")
        .HotSpot("s1", PanoConfig.At(0f, -0.5f) + "<undone_image>pic</undone_image><done_image>p1</done_image><loading_sound>snd</loading_sound><image_scale>0.5</image_scale><description>M</description>", "<id>m</id>", "DE_ACTION_3D_MODEL")
        .HotSpot("s1", PanoConfig.At(0.5f, 0f) + "<undone_image>pic</undone_image><loading_animation>a</loading_animation>", "<target>s2</target>", "DE_ACTION_JUMP_360_SCENE_IMAGE")
        .HotSpot("s1", PanoConfig.At(0f, -0.9f) + "<undone_image>pic</undone_image>", "<id>x</id>", "DE_ACTION_EXIT")
        .HotSpot("s2", PanoConfig.At(0f, 0f) + "<undone_image>pic</undone_image>", "<target>s1</target>", "DE_ACTION_JUMP_360_SCENE_IMAGE")
        .Build();

    [Fact]
    public void Damaged_panorama_scenes_read_or_log_an_error()
    {
        using var bed = new PanoramaBed();
        var control = bed.Control;
        string config = bed.Write("/others/config.xml", Encoding.UTF8.GetBytes(RichConfig()));
        bed.Read(); // the sphere and its placement cache are made once, before the run
        using var log = new LogWatch();

        // A scene may leave a list null, so each one falls back to an empty list. Videos take part
        // in the path check but not in the position check.
        void Check(InfoData info)
        {
            var positions = (info.audios ?? []).Select(a => a.audioPos).Concat((info.images ?? []).Select(i => i.imagePos))
                .Concat((info.modelDatas ?? []).Select(m => m.modelPos)).Concat((info.scenes ?? []).Select(s => s.scenePos))
                .Concat((info.gameOutDatas ?? []).Select(g => g.gameOutDataPos)).Concat((info.websites ?? []).Select(w => w.websitePos));
            // One NaN or infinite coordinate is enough to fail, as damaged number text could
            // produce either.
            foreach (var p in positions)
                if (!float.IsFinite(p.x) || !float.IsFinite(p.y) || !float.IsFinite(p.z)) throw new ContractViolation($"a hot spot placed at {p}");
            var paths = new[] { info.imageName, info.backAudio }
                .Concat((info.images ?? []).Select(i => i.imageName)).Concat((info.audios ?? []).Select(a => a.audioName))
                .Concat((info.modelDatas ?? []).SelectMany(m => new[] { m.modelName, m.undone_image, m.done_image, m.loading_sound }))
                .Concat((info.videos ?? []).Select(v => v.videoName));
            foreach (var path in paths)
            {
                var address = control.getModelTempPath(path);
                // GetFullPath resolves ".." before the comparison, and the slash added to the book
                // folder keeps a sibling such as "book2" from passing as inside "book". An empty
                // address is skipped, since it leads nowhere.
                if (address.Length > 0 && !Path.GetFullPath(address).StartsWith(Path.GetFullPath(bed.BookFolder) + "/", StringComparison.Ordinal))
                    throw new ContractViolation($"\"{path}\" leads to {address}, outside the book");
            }
        }

        var target = new ReaderTarget
        {
            Name = "config.xml panorama scenes",
            Read = bytes =>
            {
                File.WriteAllBytes(config, bytes);
                // Document and path are cleared so that this copy has to be parsed afresh. Without
                // it, a document left by the copy before would make a refused file look accepted,
                // as ok rests on xmlDoc alone.
                control.xmlDoc = null;
                control.configPath = null;
                // Errors are counted from here, so that one logged for an earlier copy cannot
                // excuse a silent refusal of this one.
                int mark = log.Errors;
                control.InitPanoSphere("Button1");
                bool ok = control.xmlDoc is not null;
                log.ErrorLoggedIf(!ok, mark, "the panorama scene");
                // Point count and image name length are added, so a refused file fails if it left
                // either a hot spot or a picture name.
                if (!ok && control.infoData!.PointCount + control.infoData.imageName.Length > 0)
                    throw new ContractViolation("a refused configuration gave a scene");
                Check(control.infoData!);
                // The loop keeps walking the first scene's list while InitPanoSphere gives the
                // control new scene data. It follows jumps one level deep: s1 and s2 lead to each
                // other, and following them further would never end.
                foreach (var jump in control.infoData!.scenes ?? [])
                {
                    control.InitPanoSphere(jump.sceneButton);
                    Check(control.infoData!);
                }
                log.NoExceptionLogged();
                log.Trim();
                return ok;
            },
            Internal = [typeof(XmlException), typeof(DecoderFallbackException)],
            InternalWhen = ex => ex is ArgumentException && ex.TargetSite?.DeclaringType?.Namespace?.StartsWith("System.Xml", StringComparison.Ordinal) == true,
        };
        var sample = File.ReadAllBytes(Path.Combine(RepoSamples(), "panorama", "pano1", "others", "config.xml"));
        output.WriteLine(MutationRunner.Run(target, [Encoding.UTF8.GetBytes(RichConfig()), sample], 71, Count, MutationSet.XmlText).ToString());
    }

    [Fact]
    public void Damaged_viewer_scenes_read_or_log_an_error()
    {
        using var bed = new PanoramaBed();
        var viewer = bed.Viewer;
        viewer.bookID = PanoramaBed.Book;
        string config = bed.Write("/others/config.xml", Encoding.UTF8.GetBytes(RichConfig()));
        // One good read comes before the log watch and the damaged copies, so the run starts from
        // a viewer that has already read a scene.
        viewer.ReadButtonURL("Button1");
        using var log = new LogWatch();
        var target = new ReaderTarget
        {
            Name = "config.xml panorama viewer scenes",
            Read = bytes =>
            {
                File.WriteAllBytes(config, bytes);
                int mark = log.Errors;
                viewer.ReadButtonURL("Button1");
                // The path is compared as well as the document, so a document counts as accepted
                // when the viewer took it from this book's own file. String.Equals copes with a
                // null path.
                bool ok = viewer.xmlDoc is not null && string.Equals(viewer.configPath, bed.BookFolder + "/others/config.xml", StringComparison.Ordinal);
                // ok is settled before this line and before the jumps below, which read again and
                // change the viewer's state. The answer to the runner therefore speaks of the
                // Button1 read alone.
                viewer.xmlDoc = null;
                log.ErrorLoggedIf(!ok, mark, "the viewer's scene");
                // Scenes are gathered first and checked after the jumps, because the viewer's
                // infoData names a single scene at a time. The jump targets are copied to a list
                // before the first jump for the same reason.
                var scenes = new List<InfoData> { viewer.infoData! };
                // the viewer parses the file at every scene it reads, as a reader's jump does: each target once
                foreach (var button in (viewer.infoData!.scenes ?? []).Select(j => j.sceneButton).Distinct().ToList())
                {
                    viewer.ReadButtonURL(button);
                    scenes.Add(viewer.infoData!);
                }
                // Positions of sounds, pictures, models and jumps are checked here; the paths are
                // left to the control's test above.
                foreach (var info in scenes)
                    foreach (var p in (info.audios ?? []).Select(a => a.audioPos).Concat((info.images ?? []).Select(i => i.imagePos))
                        .Concat((info.modelDatas ?? []).Select(m => m.modelPos)).Concat((info.scenes ?? []).Select(j => j.scenePos)))
                        if (!float.IsFinite(p.x) || !float.IsFinite(p.y) || !float.IsFinite(p.z)) throw new ContractViolation($"a hot spot placed at {p}");
                log.NoExceptionLogged();
                log.Trim();
                return ok;
            },
            Internal = [typeof(XmlException), typeof(DecoderFallbackException)],
            InternalWhen = ex => ex is ArgumentException && ex.TargetSite?.DeclaringType?.Namespace?.StartsWith("System.Xml", StringComparison.Ordinal) == true,
        };
        var sample = File.ReadAllBytes(Path.Combine(RepoSamples(), "viewer", "view1", "others", "config.xml"));
        output.WriteLine(MutationRunner.Run(target, [Encoding.UTF8.GetBytes(RichConfig()), sample], 72, Count, MutationSet.XmlText).ToString());
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until a parent holds the solution file, and
    /// takes the samples folder beside it. Past the drive's root Parent is null and the search ends
    /// in an exception, so these tests need to run from inside the repository.
    /// </summary>
    private static string RepoSamples()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ArBook.slnx"))) return Path.Combine(dir.FullName, "samples");
        throw new DirectoryNotFoundException("the repository's samples folder");
    }
}
