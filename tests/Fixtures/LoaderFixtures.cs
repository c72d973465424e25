using System.Collections;
using Engine;
using Reader;

namespace Fixtures;

/// <summary>Model packages written into a scan bed's content root, and the model loaders run to their end.</summary>
public static class LoaderFixtures
{
    public enum Form { Plain, TextWrapped, RsaTagged }

    /// <summary>The package bytes of a model in one form (test keys of <see cref="PackageFixtures.Settings"/>).</summary>
    public static byte[] Pack(SceneObject model, Form form) => form switch
    {
        Form.Plain => PackageFixtures.Plain(model),
        Form.TextWrapped => PackageFixtures.TextWrapped(PackageFixtures.Inner(model)),
        _ => PackageFixtures.RsaTagged(PackageFixtures.Plain(model)),
    };

    /// <summary>A scan bed whose package keys are the test keys.</summary>
    public static ScanBed KeyedBed(Action<string>? prepare = null, params SceneStep[] extraSteps)
        => ScanBed.CreateWithSettings(PackageFixtures.Settings(), prepare, extraSteps);

    /// <summary>Writes a package of a fresh test model (named <paramref name="modelName"/>) below the root and gives its path.</summary>
    public static string WritePackage(this ScanBed bed, string relative, Form form = Form.Plain, string modelName = "Owl")
        => bed.WritePackage(relative, m => Pack(m, form), modelName);

    public static string WritePackage(this ScanBed bed, string relative, Func<SceneObject, byte[]> pack, string modelName = "Owl")
    {
        var model = PackageFixtures.Model(modelName);
        var bytes = pack(model);
        EngineObject.DestroyNow(model);
        return PackageFixtures.WriteFile(bed.Root, relative, bytes);
    }

    /// <summary>Starts a loader step on the scan controller, as the tap dispatch does, and runs frames until it has ended.</summary>
    public static DeferredStep RunLoader(this ScanBed bed, IEnumerator loader, int maxFrames = 600)
    {
        var step = bed.Game.StartStep(loader);
        if (!bed.Sim.RunUntil(() => step.IsDone, maxFrames)) throw new TimeoutException("the loader step did not end");
        return step;
    }

    /// <summary>Live copies of test models in the scene whose names start with <paramref name="prefix"/>.</summary>
    public static List<SceneObject> ModelsNamed(string prefix)
        => SceneObject.All.Where(o => o.Alive && o.Name.StartsWith(prefix, StringComparison.Ordinal) && o.ActiveInHierarchy).ToList();

    /// <summary>A file of the repository (the folder holding ArBook.slnx).</summary>
    public static string RepoFile(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ArBook.slnx"))) return Path.Combine([dir.FullName, .. parts]);
        throw new DirectoryNotFoundException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Copies a folder's files (recursively) below a content root.</summary>
    public static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
