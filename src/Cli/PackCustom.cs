using Engine;
using Reader;

namespace Cli;

/// <summary>
/// Makes the sample custom-template lesson (<see cref="CustomTemplet.CustomLessonSample"/>): DIR/lesson with the
/// RSA-tagged "NMLBundle/NmlBundle.unity3d" (keyed by the settings file's RSA key), DIR/common with
/// "PreProcessData.txt", "CustomTemplete/" (the content file "CustomData.nml", "Audio/", "UIImage/") and
/// "PeopleSound/", and DIR/Res_BornEffects with the entrance effect "Grow".
/// </summary>
public static class PackCustom
{
    public const string Usage = """
          arbook pack custom DIR --settings FILE
              build the sample custom-template lesson: DIR/lesson (RSA-tagged lesson bundle), DIR/common (settings,
              content file, media, narration) and DIR/Res_BornEffects (entrance effect)
        """;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (PackArgs.Read(args, Usage, stderr, settings: true) is not { } read) return 2;
        using var sim = new Simulation();
        if (PackArgs.LoadSettings(read.Settings!, stderr, ReaderSettings.RsaKeyName) is not { RsaPrivateKeyXml: { } key }) return 2;
        var files = CustomTemplet.CustomLessonSample.Files(bundle => Packer.RsaTag(bundle, key));
        return PackArgs.WriteAll(files.Select(f => (Path.Combine(read.Dir, f.Path), f.Bytes)), stdout, stderr);
    }
}
