using System.Diagnostics;

namespace Engine.Tests.Formats;

/// <summary>Runs the xz tool as an independent LZMA-alone implementation, when it is installed.</summary>
internal static class XzLzma
{
    private const string Xz = "/usr/bin/xz";

    public static bool Available => File.Exists(Xz);

    /// <summary>`xz --format=lzma -d` of <paramref name="packed"/>, or null without xz.</summary>
    public static byte[]? Decompress(byte[] packed) => Run(["--format=lzma", "-d", "-c"], packed);

    /// <summary>`xz --format=lzma` (size -1 and an end marker), or null without xz.</summary>
    public static byte[]? Compress(byte[] data) => Run(["--format=lzma", "-z", "-c", "-6"], data);

    private static byte[]? Run(string[] args, byte[] input)
    {
        if (!Available)
            return null;
        var dir = Directory.CreateTempSubdirectory("xzcheck");
        try
        {
            var inPath = Path.Combine(dir.FullName, "in.bin");
            File.WriteAllBytes(inPath, input);
            var psi = new ProcessStartInfo(Xz) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(inPath);
            using var process = Process.Start(psi)!;
            using var output = new MemoryStream();
            var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
            var error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(60_000))
            {
                process.Kill();
                throw new TimeoutException("xz did not finish");
            }
            copy.Wait();
            Assert.True(process.ExitCode == 0, $"xz failed: {error.Result}");
            return output.ToArray();
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
