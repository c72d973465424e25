using CustomTemplet;
using Engine;
using Reader;

namespace Fixtures;

/// <summary>
/// The sample custom-template lesson (<see cref="CustomLessonSample"/>) in a scan bed with the test package keys:
/// the lesson folder "b1/custom" and the common folder "common" below the content root, the entrance effect in the
/// streaming assets. <see cref="Start"/> sends the host's three lesson messages; <c>edit</c> changes the files first.
/// </summary>
public sealed class CustomLessonBed : IDisposable
{
    public ScanBed Bed { get; }
    public string Lesson => Bed.Root + "b1/custom";
    public string Common => Bed.Root + "common";
    public string Template => Common + "/CustomTemplete";

    public CustomLessonBed(Action<CustomLessonBed>? edit = null, bool gyroscope = false)
    {
        Bed = ScanBed.CreateWithSettings(PackageFixtures.Settings());
        if (!gyroscope) Bed.WithoutGyroscope();
        else Bed.Sim.Gyro.Attitude = Engine.Mathematics.Quat.Euler(0f, 0f, 30f);
        byte[] tag(byte[] b) => PackageFixtures.RsaTagged(b);
        List<(string Path, byte[] Bytes)> files = [];
        Bed.Sim.Load(() => files = CustomLessonSample.Files(tag));
        foreach (var (path, bytes) in files)
        {
            string full = path.StartsWith("lesson/", StringComparison.Ordinal) ? Path.Combine(Lesson, path["lesson/".Length..])
                : path.StartsWith("common/", StringComparison.Ordinal) ? Path.Combine(Common, path["common/".Length..])
                : Path.Combine(Application.StreamingAssetsPath, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        edit?.Invoke(this);
        Bed.Host.Clear();
    }

    public Simulation Sim => Bed.Sim;
    public GameManager? Manager => GameManager._Instance is { } gm && gm ? gm : null;
    public CustomActor? Actor => Manager?.m_Actor;

    /// <summary>Writes <paramref name="text"/> over a file of the common folder (e.g. "CustomTemplete/CustomData.nml").</summary>
    public void WriteCommon(string relative, string text) => File.WriteAllText(Path.Combine(Common, relative), text);

    /// <summary>The host hands over the two folders and asks for the model; runs <paramref name="seconds"/>.</summary>
    public void Start(double seconds = 4)
    {
        Bed.Send("getNewCourseWareModelPath", Lesson);
        Bed.Send("getNewCourseWareResPath", Common);
        Bed.Send("getCustomModel");
        Sim.RunFor(seconds);
    }

    /// <summary>The trigger named "Tirgger_" + <paramref name="k"/>, or null.</summary>
    public Trigger_Base? Trigger(int k) => Actor?.m_HotSpotList.FirstOrDefault(t => t && t.Name == GameManager.TriggerPrefix + k);

    public void Dispose() => Bed.Dispose();
}
