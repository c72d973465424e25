using Engine;
using Reader;

namespace Fixtures;

/// <summary>Helpers for the scan controller's page video, lamp, colour eggs and guide: sounds heard and colour-egg packages.</summary>
public static class PageExtrasFixtures
{
    /// <summary>The scan screen's sound effects played so far, as (slot, time in seconds).</summary>
    public static List<(int Sound, double Time)> SoundsPlayed()
    {
        var list = new List<(int, double)>();
        foreach (var e in AudioLog.Entries)
            if (e.Clip.StartsWith("sound", StringComparison.Ordinal) && int.TryParse(e.Clip.AsSpan(5), out int n)) list.Add((n, e.Time));
        return list;
    }

    /// <summary>The guide's sounds (6 to 9) played so far.</summary>
    public static List<(int Sound, double Time)> GuideSounds() => SoundsPlayed().Where(s => s.Sound is >= 6 and <= 9).ToList();

    /// <summary>
    /// Writes a colour-egg package at <paramref name="packagePath"/>: an engine bundle whose main asset is the
    /// model "Egg" with a child "Shell"; with <paramref name="touchSetting"/> the model carries a touch-animation setting.
    /// Call inside a running simulation.
    /// </summary>
    public static void WriteColourEgg(string packagePath, bool touchSetting = false)
    {
        // the reader's components are stored and read back by their class names
        if (touchSetting) TypeRegistry.RegisterAssembly(typeof(GameControl).Assembly);
        var model = new SceneObject("Egg");
        new SceneObject("Shell", model.Transform).Add<MeshRenderer>();
        if (touchSetting) model.Add<ModelAnimationTouchSetting>();
        var bytes = BundleFixtures.WriteBundle(model, false, model);
        EngineObject.DestroyNow(model);
        Directory.CreateDirectory(Path.GetDirectoryName(packagePath)!);
        File.WriteAllBytes(packagePath, bytes);
    }
}
