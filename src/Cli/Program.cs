/*
 * Turns the command line into one command and hands its result back as the process exit code. The
 * top-level statement passes the arguments and the console's two writers to Run, which tests for
 * help first and then switches on the first word. A play is handled here: its switches are
 * stripped, the script is loaded and a ScriptRunner plays it in a world from WorldFactory. The
 * bundle and pack commands get the remaining arguments and choose their own exit codes. Otherwise
 * 2 means a bad command line or script, and 1 an I/O or access failure caught here.
 */
using Cli;

return Arbook.Run(args, Console.Out, Console.Error);

namespace Cli
{
    public static class Arbook
    {
        public const string Usage = """
            usage:
              arbook play SCRIPT [--log] [--tracker] [--audio] [--no-raster] [--shots DIR]
                  play a reading from a play script and print every call to the host;
                  --log interleaves the engine log, --tracker the tracking library's calls,
                  --audio each clip an audio source starts ("T audio CLIP on OBJECT");
                  --no-raster draws no pixels even where the script says "raster on" (screen pictures come out
                  blank, shots are not taken); --shots DIR writes the script's shots into DIR
            """ + "\n" + BundleCommand.Usage + "\n" + Packer.Usage + "\n" + PackTouch.Usage + "\n" + PackJoystick.Usage + "\n" + PackJoystickTemplate.Usage + "\n" + PackFreeView.Usage + "\n" + PackMiniGames.Usage + "\n" + PackLesson.Usage + "\n" + PackClassroom.Usage + "\n" + PackCustom.Usage + "\n" + PackCourseware.Usage + "\n" + PackAnim2d.Usage + "\n" + PackScripts.Usage + "\n" + PackWalk.Usage + "\n" + PackSpeech.Usage + "\n" + PackSecurity.Usage + "\n" + PackVrScene.Usage + "\n" + PackMarkerCourseware.Usage + "\n" + PackMarker.Usage;

        /// <summary>Factory of the world plays run in: the reader's scene.</summary>
        public static Func<IPlayWorld> WorldFactory { get; set; } = () => new ReaderWorld();

        public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
        {
            if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
            {
                stdout.WriteLine(Usage);
                // The same text is printed either way, but only a request for help counts as
                // success.
                return args.Length == 0 ? 2 : 0;
            }
            try
            {
                switch (args[0])
                {
                    case "play":
                    {
                        var rest = args.Skip(1).ToList();
                        // Remove takes out the first match wherever it stands, so switches may
                        // come before or after SCRIPT; one given twice leaves a copy behind and
                        // fails the count check below.
                        bool log = rest.Remove("--log");
                        bool tracker = rest.Remove("--tracker");
                        bool audio = rest.Remove("--audio");
                        bool noRaster = rest.Remove("--no-raster");
                        string? shots = null;
                        int shotsAt = rest.IndexOf("--shots");
                        if (shotsAt >= 0)
                        {
                            if (shotsAt + 1 >= rest.Count) { stderr.WriteLine(Usage); return 2; }
                            shots = rest[shotsAt + 1];
                            // Switch and folder go together: "a.txt --shots out" has shotsAt 1,
                            // and only a.txt is left.
                            rest.RemoveRange(shotsAt, 2);
                        }
                        // Whatever is left must be the script alone, so an unknown switch beside
                        // it ends here too.
                        if (rest.Count != 1) { stderr.WriteLine(Usage); return 2; }
                        PlayScript script;
                        try
                        {
                            script = PlayScript.Load(rest[0]);
                            // A ScriptException can also come in mid-play, from a line that cannot
                            // be carried out; what was printed before it stays on stdout.
                            new ScriptRunner(script, stdout, log, WorldFactory()) { TraceTracker = tracker, TraceAudio = audio, Raster = !noRaster, ShotsDirectory = shots, Errors = stderr }.Run();
                        }
                        catch (ScriptException e)
                        {
                            stderr.WriteLine($"{Engine.LogBook.Escape(rest[0])}: {e.Message}");
                            return 2;
                        }
                        return 0;
                    }
                    case "bundle":
                        return BundleCommand.Run(args[1..], stdout, stderr);
                    case "pack":
                        return Packer.Run(args[1..], stdout, stderr);
                    default:
                        stderr.WriteLine($"unknown command '{args[0]}'");
                        stderr.WriteLine(Usage);
                        return 2;
                }
            }
            catch (IOException e)
            {
                stderr.WriteLine($"arbook: {e.Message}");
                return 1;
            }
            catch (UnauthorizedAccessException e)
            {
                stderr.WriteLine($"arbook: {e.Message}");
                return 1;
            }
        }
    }
}
