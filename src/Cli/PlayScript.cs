using System.Globalization;
using Engine;

namespace Cli;

/// <summary>
/// A bad line of a play script: the run stops with this message (exit code 2). The words it quotes from the line have
/// their control and invisible format characters escaped, as the log has them, so the message is one line of text.
/// </summary>
public sealed class ScriptException(int line, string message) : Exception($"line {line}: {LogBook.Escape(message)}")
{
    public int Line { get; } = line;
}

public enum CommandKind { Root, Screen, Answer, Settings, Camera, Marker, Send, Tap, TapObject, Drag, Pinch, See, Unsee, Code, Recognize, Gyro, Key, Show, Run, Content, Invoke, Raster, ContentAt, Shot, Joystick, Turn, Accel, Drag2, GyroNone, Clock, Streaming, Look, AnswerAt, StreamingAt, BookAt, Scene, SessionAnswers, LiftFingers }

/// <summary>One command of a play script. <see cref="At"/> is set for timed commands.</summary>
public readonly record struct ScriptCommand(int Line, CommandKind Kind, double At, string[] Args, string? Text = null, float[]? Numbers = null);

/// <summary>
/// A play script: one command a line, '#' starts a comment, times in seconds from the start, paths
/// relative to the script's folder; an object name with a space is written in double quotes ("Main Camera").
/// <code>
/// root DIR | screen W H | answer METHOD VALUE | settings FILE | streaming SOURCE [DEST]
/// camera solid R G B | camera images DIR | camera size W H | marker IMAGE [NAME] | content SOURCE [DEST]
/// at T send OBJECT METHOD [TEXT | @FILE] | at T content SOURCE [DEST]
/// at T tap X Y [HOLD] | at T tap OBJECT [HOLD] | at T drag X1 Y1 X2 Y2 SECONDS | at T pinch X Y FROM TO SECONDS
/// at T see IMAGE [X Y Z RX RY RZ] | at T unsee IMAGE | at T code qr|barcode TEXT | at T recognize ID
/// at T gyro X Y Z W | at T key NAME | at T show OBJECT | at T invoke OBJECT METHOD [TEXT] | at T shot FILE
/// at T joystick [NAME] X Y SECONDS | at T turn OBJECT|camera RX RY RZ | at T look OBJECT | at T look YAW PITCH
/// at T accel X Y Z | at T drag2 X1 Y1 X2 Y2 SECONDS | gyro none | clock HH:MM
/// at T play SCRIPT [UNTIL] | at T scene
/// run T
/// </code>
/// <c>content SOURCE [DEST]</c> copies a file or a folder into the content root (as DEST, a path inside the
/// root; by default its own name) before the scene is built; as a timed line, at that time (a download landing). An IMAGE of see and unsee
/// that begins with "@root/" names a file of the content root, which may be made during the run; so does the
/// text of a send line that begins with "@root/" (the host hands the module the full path).
/// <c>at T play SCRIPT [UNTIL]</c> plays another script in this session from T on (up to its own time UNTIL): see
/// <see cref="ExpandPlay"/>. <c>at T scene</c> prints the scene's root objects.
/// </summary>
public sealed class PlayScript
{
    public required string BaseDirectory { get; init; }
    public List<ScriptCommand> Commands { get; } = new();

    public static PlayScript Load(string path) => Load(path, played: false);

    private static PlayScript Load(string path, bool played)
    {
        var full = Resolve(0, Directory.GetCurrentDirectory(), path);
        if (!File.Exists(full)) throw new ScriptException(0, $"no such script: {path}");
        return Parse(ReadText(0, full, MaxScriptBytes), Path.GetDirectoryName(full)!, played);
    }

    public static PlayScript Parse(string text, string baseDirectory) => Parse(text, baseDirectory, played: false);

    /// <summary>The script's commands; a script <paramref name="played"/> by another one's 'play' line plays no other script.</summary>
    private static PlayScript Parse(string text, string baseDirectory, bool played)
    {
        var script = new PlayScript { BaseDirectory = baseDirectory };
        var lines = text.Replace("\r\n", "\n").Split('\n');
        double lastRun = -1;
        var shared = new Shared();
        bool plays = false, rooted = false;
        var device = new Device(1080, 1920, true, null);
        for (int i = 0; i < lines.Length; i++)
        {
            int n = i + 1;
            var line = StripComment(lines[i]).Trim();
            if (line.Length == 0) continue;
            if (IsPlayLine(line))
            {
                if (played) throw new ScriptException(n, PlaysNoOther);
                script.Commands.AddRange(ExpandPlay(n, line, script.BaseDirectory, device).Select(shared.Of));
                plays = true;
                continue;
            }
            var cmd = shared.Of(ParseLine(n, line, script.BaseDirectory, shared));
            if (cmd.Kind == CommandKind.Root) rooted = true;
            if (cmd.Kind is CommandKind.Screen or CommandKind.GyroNone or CommandKind.Clock)
            {
                if (plays) throw new ScriptException(n, "the device is set up before the first 'play' line");
                device = device.With(cmd);
            }
            if (cmd.Kind == CommandKind.Run)
            {
                if (cmd.At < lastRun) throw new ScriptException(n, $"run {Fmt(cmd.At)} goes back in time (the run before reached {Fmt(lastRun)})");
                lastRun = cmd.At;
            }
            script.Commands.Add(cmd);
        }
        if (lastRun < 0) throw new ScriptException(lines.Length, "the script has no 'run T' line");
        // the books a session plays are copied into the run's own content root, replacing what stood there
        if (plays && rooted) throw new ScriptException(script.Commands.First(c => c.Kind == CommandKind.Root).Line, "a script with 'play' lines has no 'root' line: its books are copied into the run's own content root");
        script.Commands.TrimExcess();
        return script;
    }

    private static string StripComment(string line)
    {
        // '#' starts a comment, except inside a message text (after "send OBJECT METHOD")
        var trimmed = line.TrimStart();
        if (trimmed.StartsWith('#')) return "";
        var words = trimmed.Split((char[]?)null, 5, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length >= 3 && words[0] == "at" && words[2] is "send" or "invoke") return line;
        int hash = line.IndexOf('#');
        return hash < 0 ? line : line[..hash];
    }

    private static string Fmt(double t) => PrintedNumber.Of(t);

    private static ScriptCommand ParseLine(int n, string line, string baseDir, Shared shared)
    {
        var words = Words(n, line);
        switch (words[0])
        {
            case "root":
                Need(n, words, 2, "root DIR");
                var dir = Resolve(n, baseDir, words[1]);
                if (!Directory.Exists(dir)) throw new ScriptException(n, $"no such folder: {words[1]}");
                return new ScriptCommand(n, CommandKind.Root, 0, [dir]);
            case "screen":
                Need(n, words, 3, "screen W H");
                int w = Int(n, words[1]), h = Int(n, words[2]);
                if (w <= 0 || h <= 0 || w > 16384 || h > 16384) throw new ScriptException(n, "screen sides must be between 1 and 16384");
                return new ScriptCommand(n, CommandKind.Screen, 0, [words[1], words[2]], Numbers: [w, h]);
            case "answer":
                if (words.Length < 3) throw new ScriptException(n, "usage: answer METHOD VALUE");
                return new ScriptCommand(n, CommandKind.Answer, 0, [words[1]], Text: RootPathText(n, RestAfter(line, 2)));
            case "settings":
                Need(n, words, 2, "settings FILE");
                var file = Resolve(n, baseDir, words[1]);
                if (!File.Exists(file)) throw new ScriptException(n, $"no such file: {words[1]}");
                return new ScriptCommand(n, CommandKind.Settings, 0, [file]);
            case "raster":
                if (words.Length != 2 || words[1] is not ("on" or "off")) throw new ScriptException(n, "usage: raster on|off");
                return new ScriptCommand(n, CommandKind.Raster, 0, [words[1]]);
            case "camera":
                if (words.Length < 2) throw new ScriptException(n, "usage: camera solid R G B | camera images DIR | camera size W H");
                return ParseCamera(n, words, baseDir);
            case "marker":
            {
                if (words.Length is < 2 or > 3) throw new ScriptException(n, "usage: marker IMAGE [NAME]");
                var image = Resolve(n, baseDir, words[1]);
                if (!File.Exists(image)) throw new ScriptException(n, $"no such image: {words[1]}");
                return new ScriptCommand(n, CommandKind.Marker, 0, [image, words.Length == 3 ? words[2] : Path.GetFileNameWithoutExtension(image)]);
            }
            case "content":
                return ParseContent(n, words[1..], CommandKind.Content, 0, baseDir);
            case "streaming":
                // a file of the app's streaming assets (FishData.txt), as the app ships it
                return ParseContent(n, words[1..], CommandKind.Streaming, 0, baseDir);
            case "gyro":
                // the device has no gyroscope (a setting of the device, before the scene is built)
                if (words.Length != 2 || words[1] != "none") throw new ScriptException(n, "usage: gyro none (or at T gyro X Y Z W)");
                return new ScriptCommand(n, CommandKind.GyroNone, 0, []);
            case "clock":
            {
                // the local time of day when the run starts (the simulated clock's date stays)
                if (words.Length != 2 || !TimeOnly.TryParseExact(words[1], "HH:mm", CultureInfo.InvariantCulture, DateTimeStyles.None, out var time))
                    throw new ScriptException(n, "usage: clock HH:MM (00:00 to 23:59)");
                return new ScriptCommand(n, CommandKind.Clock, 0, [words[1]], Numbers: [time.Hour, time.Minute]);
            }
            case "run":
                Need(n, words, 2, "run T");
                return new ScriptCommand(n, CommandKind.Run, Time(n, words[1]), []);
            case "at":
                if (words.Length < 3) throw new ScriptException(n, "usage: at T COMMAND ...");
                return ParseTimed(n, line, words, Time(n, words[1]), baseDir, shared);
            default:
                throw new ScriptException(n, $"unknown command '{words[0]}'");
        }
    }

    private static ScriptCommand ParseCamera(int n, string[] words, string baseDir)
    {
        switch (words[1])
        {
            case "solid":
                Need(n, words, 5, "camera solid R G B");
                return new ScriptCommand(n, CommandKind.Camera, 0, ["solid"], Numbers: [Byte(n, words[2]), Byte(n, words[3]), Byte(n, words[4])]);
            case "images":
                Need(n, words, 3, "camera images DIR");
                var dir = Resolve(n, baseDir, words[2]);
                if (!Directory.Exists(dir)) throw new ScriptException(n, $"no such folder: {words[2]}");
                return new ScriptCommand(n, CommandKind.Camera, 0, ["images", dir]);
            case "size":
            {
                Need(n, words, 4, "camera size W H");
                int w = Int(n, words[2]), h = Int(n, words[3]);
                if (w <= 0 || h <= 0 || w > 4096 || h > 4096) throw new ScriptException(n, "camera sides must be between 1 and 4096");
                return new ScriptCommand(n, CommandKind.Camera, 0, ["size"], Numbers: [w, h]);
            }
            default:
                throw new ScriptException(n, "usage: camera solid R G B | camera images DIR | camera size W H");
        }
    }

    private static ScriptCommand ParseTimed(int n, string line, string[] words, double at, string baseDir, Shared shared)
    {
        var verb = words[2];
        var args = words[3..];
        switch (verb)
        {
            case "send":
            {
                if (args.Length < 2) throw new ScriptException(n, "usage: at T send OBJECT METHOD [TEXT | @FILE]");
                string? text = null;
                if (args.Length > 2)
                {
                    var rest = RestAfter(line, 5);
                    if (InContentRoot(rest)) text = RootPathText(n, rest); // a path in the content root, made whole when sent
                    else if (rest.StartsWith('@'))
                    {
                        var file = Resolve(n, baseDir, rest[1..].Trim());
                        if (!File.Exists(file)) throw new ScriptException(n, $"no such file: {rest[1..].Trim()}");
                        text = shared.FileText(n, file);
                    }
                    else if (rest.Length >= 2 && rest[0] == '"' && rest[^1] == '"') text = rest[1..^1];
                    else text = rest;
                }
                return new ScriptCommand(n, CommandKind.Send, at, [args[0], args[1]], Text: text);
            }
            case "invoke":
            {
                if (args.Length < 2) throw new ScriptException(n, "usage: at T invoke OBJECT METHOD [TEXT]");
                string? text = args.Length > 2 ? RestAfter(line, 5) : null;
                if (text is { Length: >= 2 } && text[0] == '"' && text[^1] == '"') text = text[1..^1];
                return new ScriptCommand(n, CommandKind.Invoke, at, [args[0], args[1]], Text: text is null ? null : RootPathText(n, text));
            }
            case "tap":
                if (args.Length == 2 && IsNumber(args[0]) && IsNumber(args[1]))
                    return new ScriptCommand(n, CommandKind.Tap, at, args, Numbers: [Num(n, args[0]), Num(n, args[1])]);
                if (args.Length == 3 && IsNumber(args[0]) && IsNumber(args[1]))
                    return new ScriptCommand(n, CommandKind.Tap, at, args, Numbers: [Num(n, args[0]), Num(n, args[1]), Hold(n, args[2])]);
                if (args.Length == 1) return new ScriptCommand(n, CommandKind.TapObject, at, args);
                if (args.Length == 2 && IsNumber(args[1])) return new ScriptCommand(n, CommandKind.TapObject, at, [args[0]], Numbers: [Hold(n, args[1])]);
                throw new ScriptException(n, "usage: at T tap X Y [HOLD] | at T tap OBJECT [HOLD]");
            case "content":
                return ParseContent(n, args, CommandKind.ContentAt, at, baseDir);
            case "shot":
            {
                if (args.Length != 1 || !args[0].EndsWith(".png", StringComparison.OrdinalIgnoreCase) || args[0].Length <= 4)
                    throw new ScriptException(n, "usage: at T shot FILE.png");
                // the path as written (for --shots DIR) and resolved against the script's folder
                return new ScriptCommand(n, CommandKind.Shot, at, [Resolve(n, baseDir, args[0]), args[0]]);
            }
            case "scene":
                if (args.Length != 0) throw new ScriptException(n, "usage: at T scene");
                return new ScriptCommand(n, CommandKind.Scene, at, []);
            case "show":
                if (args.Length != 1) throw new ScriptException(n, "usage: at T show OBJECT");
                return new ScriptCommand(n, CommandKind.Show, at, args);
            case "look":
                if (args.Length == 2 && IsNumber(args[0]) && IsNumber(args[1]))
                    return new ScriptCommand(n, CommandKind.Look, at, [], Numbers: [Num(n, args[0]), Num(n, args[1])]);
                if (args.Length == 1) return new ScriptCommand(n, CommandKind.Look, at, args);
                throw new ScriptException(n, "usage: at T look OBJECT | at T look YAW PITCH");
            case "turn":
                if (args.Length != 4) throw new ScriptException(n, "usage: at T turn OBJECT|camera RX RY RZ");
                return new ScriptCommand(n, CommandKind.Turn, at, [args[0]], Numbers: [Num(n, args[1]), Num(n, args[2]), Num(n, args[3])]);
            case "joystick":
                if (args.Length is 3 or 4)
                {
                    int k = args.Length - 3;
                    return new ScriptCommand(n, CommandKind.Joystick, at, k == 1 ? [args[0]] : [],
                        Numbers: [Num(n, args[k]), Num(n, args[k + 1]), Hold(n, args[k + 2])]);
                }
                throw new ScriptException(n, "usage: at T joystick [NAME] X Y SECONDS");
            case "drag":
                Need(n, words, 8, "at T drag X1 Y1 X2 Y2 SECONDS");
                return new ScriptCommand(n, CommandKind.Drag, at, args, Numbers: [Num(n, args[0]), Num(n, args[1]), Num(n, args[2]), Num(n, args[3]), Hold(n, args[4])]);
            case "pinch":
                Need(n, words, 8, "at T pinch X Y FROM TO SECONDS");
                return new ScriptCommand(n, CommandKind.Pinch, at, args, Numbers: [Num(n, args[0]), Num(n, args[1]), Num(n, args[2]), Num(n, args[3]), Hold(n, args[4])]);
            case "see":
            {
                if (args.Length != 1 && args.Length != 7) throw new ScriptException(n, "usage: at T see IMAGE [X Y Z RX RY RZ]");
                var image = InContentRoot(args[0]) ? RootPathText(n, args[0]) : Resolve(n, baseDir, args[0]);
                if (!InContentRoot(args[0]) && !File.Exists(image)) throw new ScriptException(n, $"no such image: {args[0]}");
                // by default the page lies 5 units in front of the camera, facing it
                var pose = args.Length == 7 ? args[1..].Select(a => Num(n, a)).ToArray() : [0f, 0f, 5f, -90f, 0f, 0f];
                return new ScriptCommand(n, CommandKind.See, at, [image], Numbers: pose);
            }
            case "unsee":
            {
                Need(n, words, 4, "at T unsee IMAGE");
                var image = InContentRoot(args[0]) ? RootPathText(n, args[0]) : Resolve(n, baseDir, args[0]);
                if (!InContentRoot(args[0]) && !File.Exists(image)) throw new ScriptException(n, $"no such image: {args[0]}");
                return new ScriptCommand(n, CommandKind.Unsee, at, [image]);
            }
            case "code":
                if (args.Length < 2 || (args[0] != "qr" && args[0] != "barcode")) throw new ScriptException(n, "usage: at T code qr|barcode TEXT");
                return new ScriptCommand(n, CommandKind.Code, at, [args[0]], Text: RestAfter(line, 4));
            case "recognize":
                Need(n, words, 4, "at T recognize ID");
                return new ScriptCommand(n, CommandKind.Recognize, at, args, Numbers: [Int(n, args[0])]);
            case "gyro":
                Need(n, words, 7, "at T gyro X Y Z W");
                return new ScriptCommand(n, CommandKind.Gyro, at, args, Numbers: args.Select(a => Num(n, a)).ToArray());
            case "accel":
                Need(n, words, 6, "at T accel X Y Z");
                return new ScriptCommand(n, CommandKind.Accel, at, args, Numbers: args.Select(a => Num(n, a)).ToArray());
            case "drag2":
                Need(n, words, 8, "at T drag2 X1 Y1 X2 Y2 SECONDS");
                return new ScriptCommand(n, CommandKind.Drag2, at, args, Numbers: [Num(n, args[0]), Num(n, args[1]), Num(n, args[2]), Num(n, args[3]), Hold(n, args[4])]);
            case "key":
                Need(n, words, 4, "at T key NAME");
                if (!char.IsLetter(args[0][0]) || !Enum.TryParse<Engine.KeyCode>(args[0], ignoreCase: true, out var key) || key == Engine.KeyCode.None)
                    throw new ScriptException(n, $"unknown key '{args[0]}'");
                return new ScriptCommand(n, CommandKind.Key, at, [key.ToString()]);
            case "play":
                throw new ScriptException(n, PlaysNoOther);
            default:
                throw new ScriptException(n, $"unknown command '{verb}'");
        }
    }

    /// <summary>The device a session keeps for every script it plays: the screen, whether it has a gyroscope, the clock.</summary>
    public readonly record struct Device(int Width, int Height, bool Gyro, string? Clock)
    {
        public Device With(ScriptCommand c) => c.Kind switch
        {
            CommandKind.Screen => this with { Width = (int)c.Numbers![0], Height = (int)c.Numbers[1] },
            CommandKind.GyroNone => this with { Gyro = false },
            CommandKind.Clock => this with { Clock = c.Args[0] },
            _ => this,
        };
    }

    private const string PlaysNoOther = "a script played by 'play' plays no other script";

    private static bool IsPlayLine(string line)
    {
        var words = line.Split((char[]?)null, 4, StringSplitOptions.RemoveEmptyEntries);
        return words.Length >= 3 && words[0] == "at" && words[2] == "play";
    }

    /// <summary>
    /// <c>at T play SCRIPT [UNTIL]</c>: another script played in this session (the same scene, host and tracker), its
    /// times counted from T, its lines after its own time UNTIL (by default its last 'run') left out: a book read to its
    /// end, or left at a moment of its load. At T the folders of its content root are copied into this run's content
    /// root, each replacing a folder of that name (the host downloading that book), with the files beside them (not the
    /// scripts), and so are its 'content' and 'streaming' files; the host's answers are the session script's
    /// again at T, with its own answers over them (a host answers for the book it opened: one played script's answers
    /// never reach the next). Its see and unsee images inside its root name the copies, and the
    /// pages still in view at its end leave the camera then (the book is put away), and the fingers it still holds on the
    /// screen lift. The
    /// session's settings and device stand: a script whose screen, gyroscope or clock differ from the session's, or
    /// with a camera line or hand-registered markers, or with play lines of its own, is refused; its settings line gives
    /// way to the session's.
    /// </summary>
    public static List<ScriptCommand> ExpandPlay(int n, string line, string baseDir, Device device)
    {
        var words = Words(n, line);
        if (words.Length is < 4 or > 5) throw new ScriptException(n, "usage: at T play SCRIPT [UNTIL]");
        double at = Time(n, words[1]);
        double? until = words.Length == 5 ? Time(n, words[4]) : null;
        var path = Resolve(n, baseDir, words[3]);
        PlayScript played;
        try
        {
            played = Load(path, played: true);
        }
        catch (ScriptException e)
        {
            throw new ScriptException(n, $"play {words[3]}: {e.Message}");
        }
        double end = played.Commands.Where(c => c.Kind == CommandKind.Run).Max(c => c.At);
        double last = Math.Min(until ?? end, end);
        string? root = null;
        var setup = new List<ScriptCommand>();
        var timed = new List<ScriptCommand>();
        foreach (var c in played.Commands)
        {
            switch (c.Kind)
            {
                case CommandKind.Root: root = c.Args[0]; break;
                case CommandKind.Settings or CommandKind.Raster or CommandKind.Run: break;
                case CommandKind.Screen or CommandKind.GyroNone or CommandKind.Clock:
                    if (device.With(c) != device) throw new ScriptException(n, $"play {words[3]}: line {c.Line} sets up the device otherwise than the session");
                    break;
                case CommandKind.Camera or CommandKind.Marker:
                    throw new ScriptException(n, $"play {words[3]}: line {c.Line} sets up the camera or the tracker, which a session keeps");
                case CommandKind.Answer: setup.Add(c with { Kind = CommandKind.AnswerAt }); break;
                case CommandKind.Content: setup.Add(c with { Kind = CommandKind.ContentAt }); break;
                case CommandKind.Streaming: setup.Add(c with { Kind = CommandKind.StreamingAt }); break;
                default:
                    if (c.At <= last + 1e-9) timed.Add(c);
                    break;
            }
        }
        var result = new List<ScriptCommand>();
        if (root is not null)
        {
            foreach (var folder in Directory.EnumerateDirectories(root).Order(StringComparer.Ordinal))
                result.Add(new ScriptCommand(n, CommandKind.BookAt, at, [folder, Path.GetFileName(folder)]));
            // and the files beside them (a lesson's bundle, a material configuration), but not the scripts themselves
            foreach (var file in Directory.EnumerateFiles(root).Where(f => !f.EndsWith(".play", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
                result.Add(new ScriptCommand(n, CommandKind.ContentAt, at, [file, Path.GetFileName(file)]));
        }
        // the host answers for this book: the session's own answers, and this script's over them
        result.Add(new ScriptCommand(n, CommandKind.SessionAnswers, at, []));
        result.AddRange(setup.Select(c => c with { Line = n, At = at }));
        // its timed lines in its own play order, at their session times (the session orders by time, then line)
        foreach (var c in timed.OrderBy(c => c.At).ThenBy(c => c.Line))
        {
            var moved = c with { Line = n, At = at + c.At };
            if (root is not null && c.Kind is CommandKind.See or CommandKind.Unsee && !InContentRoot(c.Args[0])
                && Path.GetRelativePath(root, c.Args[0]) is var relative && !relative.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(relative))
                moved = moved with { Args = [ContentRootPrefix + relative.Replace('\\', '/')] };
            result.Add(moved);
        }
        // the child puts the book away: the pages it left in view leave the camera when its play ends
        var inView = new List<string>();
        foreach (var c in result.Where(c => c.Kind is CommandKind.See or CommandKind.Unsee))
        {
            inView.Remove(c.Args[0]);
            if (c.Kind == CommandKind.See) inView.Add(c.Args[0]);
        }
        foreach (var image in inView) result.Add(new ScriptCommand(n, CommandKind.Unsee, at + last, [image]));
        // and lifts the fingers it still holds on the screen (a joystick push or a drag longer than its play)
        if (timed.Any(c => c.Kind is CommandKind.Tap or CommandKind.TapObject or CommandKind.Drag or CommandKind.Drag2 or CommandKind.Pinch or CommandKind.Joystick))
            result.Add(new ScriptCommand(n, CommandKind.LiftFingers, at + last, []));
        // and a page it left recognised is no longer recognised then
        int recognised = result.FindLastIndex(c => c.Kind == CommandKind.Recognize);
        if (recognised >= 0 && result[recognised].Numbers![0] >= 0)
            result.Add(new ScriptCommand(n, CommandKind.Recognize, at + last, ["-1"], Numbers: [-1]));
        return result;
    }

    /// <summary>SOURCE [DEST]: an existing file or folder and a relative path that stays inside the content root.</summary>
    private static ScriptCommand ParseContent(int n, string[] args, CommandKind kind, double at, string baseDir)
    {
        const string usage = "usage: content SOURCE [DEST] | at T content SOURCE [DEST]";
        if (args.Length is < 1 or > 2) throw new ScriptException(n, usage);
        var source = Resolve(n, baseDir, args[0]);
        if (!File.Exists(source) && !Directory.Exists(source)) throw new ScriptException(n, $"no such file or folder: {args[0]}");
        var dest = args.Length == 2 ? args[1] : Path.GetFileName(source.TrimEnd('/'));
        var parts = dest.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (dest.StartsWith('/') || dest.Contains('\\') || dest.Contains('\0') || parts.Length == 0 || parts.Any(p => p is "." or ".."))
            throw new ScriptException(n, $"'{Log.Excerpt(dest)}' is not a path inside the content root");
        return new ScriptCommand(n, kind, at, [source, string.Join('/', parts)]);
    }

    /// <summary>Longest script read.</summary>
    public const long MaxScriptBytes = 16L << 20;

    /// <summary>Longest file a <c>send ... @FILE</c> line reads as its message text.</summary>
    public const long MaxMessageFileBytes = 64L << 20;

    /// <summary>A script's own text file, read as a regular file of bounded length; a refusal stops the run naming the line.</summary>
    private static string ReadText(int n, string path, long max)
    {
        try
        {
            using var runner = SafeFile.DeviceInput();
            return SafeFile.ReadAllText(path, max);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException(n, e.Message);
        }
    }

    /// <summary>The prefix of an image path under the content root, resolved when the line is played.</summary>
    public const string ContentRootPrefix = "@root/";

    public static bool InContentRoot(string path) => path.StartsWith(ContentRootPrefix, StringComparison.Ordinal) && path.Length > ContentRootPrefix.Length;

    private static void Need(int n, string[] words, int count, string usage)
    {
        if (words.Length != count) throw new ScriptException(n, "usage: " + usage);
    }

    /// <summary>
    /// The words of a line; a word in double quotes may hold spaces (an object name such as "Main Camera") and
    /// stands without its quotes.
    /// </summary>
    public static string[] Words(int n, string line)
    {
        var words = new List<string>();
        int i = 0;
        while (true)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
            if (i >= line.Length) break;
            int start = i;
            i = WordEnd(line, i);
            var word = line[start..i];
            if (word.Length >= 2 && word[0] == '"' && word[^1] == '"') word = word[1..^1];
            words.Add(word);
        }
        return words.ToArray();
    }

    // the end of the word starting at i: a quoted word runs to its closing quote
    private static int WordEnd(string line, int i)
    {
        if (line[i] == '"')
        {
            int close = line.IndexOf('"', i + 1);
            if (close >= 0 && (close + 1 == line.Length || char.IsWhiteSpace(line[close + 1]))) return close + 1;
        }
        while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
        return i;
    }

    private static string RestAfter(string line, int wordsToSkip)
    {
        int i = 0;
        for (int w = 0; w < wordsToSkip; w++)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
            if (i < line.Length) i = WordEnd(line, i);
        }
        while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
        return i >= line.Length ? "" : line[i..].TrimEnd();
    }

    /// <summary>
    /// The words, message texts and argument lists of a script's lines, each held once: the commands stay in memory
    /// for the whole run (and every full collection the module asks for walks them), so ten thousand sends of one
    /// descriptor keep one copy of its text and names, not one a line. A file of a send line is read once.
    /// </summary>
    private sealed class Shared
    {
        /// <summary>Longer texts are not looked up by content (hashing them costs more than a copy saves).</summary>
        private const int MaxSharedText = 64 << 10;

        private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
        private readonly Dictionary<string, string[]> _args = new(StringComparer.Ordinal);
        private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);

        public ScriptCommand Of(ScriptCommand c)
        {
            var args = Args(c.Args);
            var text = Text(c.Text);
            return ReferenceEquals(args, c.Args) && ReferenceEquals(text, c.Text) ? c : c with { Args = args, Text = text };
        }

        /// <summary>The text of a send line's file, read the first time a line names it.</summary>
        public string FileText(int n, string path)
        {
            if (!_files.TryGetValue(path, out var text)) _files[path] = text = ReadText(n, path, MaxMessageFileBytes);
            return text;
        }

        private string? Text(string? s)
        {
            if (s is null || s.Length > MaxSharedText) return s;
            if (_strings.TryGetValue(s, out var held)) return held;
            _strings[s] = s;
            return s;
        }

        private string[] Args(string[] args)
        {
            if (args.Length == 0) return [];
            for (int i = 0; i < args.Length; i++) args[i] = Text(args[i])!;
            var key = string.Join('\0', args);
            if (_args.TryGetValue(key, out var held)) return held;
            _args[key] = args;
            return args;
        }
    }

    /// <summary>
    /// A path line <paramref name="n"/> names, made whole against the script's folder. A path the system takes for no
    /// path (one with a NUL character) stops the run naming the line, as every bad line does.
    /// </summary>
    private static string Resolve(int n, string baseDir, string path)
    {
        if (path.Contains('\0')) throw NotAPath(n, path);
        try
        {
            return Path.GetFullPath(Path.Combine(baseDir, path));
        }
        catch (ArgumentException)
        {
            throw NotAPath(n, path);
        }
    }

    /// <summary>
    /// A text naming a file of the content root ("@root/NAME", made whole when the line is played), checked as a path
    /// is; any other text as it is.
    /// </summary>
    private static string RootPathText(int n, string text)
    {
        if (InContentRoot(text)) Resolve(n, "/", text[ContentRootPrefix.Length..]);
        return text;
    }

    private static ScriptException NotAPath(int n, string path)
        => new(n, $"'{Log.Excerpt(path)}' is not a path" + (path.Contains('\0') ? ": it holds a NUL character" : ""));

    private static bool IsNumber(string s) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    private static float Num(int n, string s)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw new ScriptException(n, $"bad number '{s}'");
        return v;
    }

    private static int Int(int n, string s)
    {
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) throw new ScriptException(n, $"bad number '{s}'");
        return v;
    }

    private static float Byte(int n, string s)
    {
        int v = Int(n, s);
        if (v < 0 || v > 255) throw new ScriptException(n, $"colour values are 0..255, not {s}");
        return v;
    }

    private static double Time(int n, string s)
    {
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v) || v < 0 || v > 86400)
            throw new ScriptException(n, $"bad time '{s}'");
        return v;
    }

    private static float Hold(int n, string s)
    {
        float v = Num(n, s);
        if (v < 0 || v > 3600) throw new ScriptException(n, $"bad duration '{s}'");
        return v;
    }
}
