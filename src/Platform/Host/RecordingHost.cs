using System.Globalization;
using System.Text;
using Engine;
using Engine.Hosting;

namespace Platform.Host;

/// <summary>One call the system made to the host activity.</summary>
public sealed record HostCall(double Time, string Method, IReadOnlyList<object?> Args)
{
    /// <summary>"METHOD(ARGS)", text arguments in double quotes.</summary>
    public string Signature
    {
        get
        {
            var sb = new StringBuilder(Method).Append('(');
            for (int i = 0; i < Args.Count; i++)
            {
                if (i > 0) sb.Append(", ");
                sb.Append(FormatArg(Args[i]));
            }
            return sb.Append(')').ToString();
        }
    }

    /// <summary>"T METHOD(ARGS)" with T to three decimals.</summary>
    public override string ToString() => Time.ToString("0.000", CultureInfo.InvariantCulture) + " " + Signature;

    /// <summary>
    /// A text argument in double quotes, a backslash and a quote escaped, and every control and invisible format
    /// character written as the log writes it ("\n", "\u202e"), so a call is one line that reads as it is stored.
    /// </summary>
    private static string Quoted(string s)
    {
        var sb = new StringBuilder(s.Length + 2).Append('"');
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c is '\\' or '"') { sb.Append('\\').Append(c); continue; }
            int n = LogBook.EscapeLength(s, i);
            if (n == 0) { sb.Append(c); continue; }
            LogBook.AppendEscaped(sb, s, i);
            i += n - 1;
        }
        return sb.Append('"').ToString();
    }

    public static string FormatArg(object? a) => a switch
    {
        null => "null",
        string s => Quoted(s),
        bool b => b ? "true" : "false",
        float f => PrintedNumber.Of(f),
        double d => PrintedNumber.Of(d),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => a.ToString() ?? "",
    };
}

/// <summary>
/// A host activity that keeps the latest calls (at most <see cref="Capacity"/>; every call is still raised through
/// <see cref="Called"/> as it is made) and answers queries from a table (method name → answer text).
/// A query with no answer in the table gets its default answer when one is set (<see cref="AnswerByDefault"/>),
/// else the type's empty value ("" for text).
/// </summary>
public sealed class RecordingHost : IHostActivity
{
    private readonly List<HostCall> _calls = new();
    private readonly Dictionary<string, string> _answers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal);

    public IReadOnlyList<HostCall> Calls => _calls;

    /// <summary>Calls kept by default.</summary>
    public const int DefaultCapacity = 4096;

    /// <summary>Keeps at most this many calls (the oldest tenth dropped when full); 0 means unbounded.</summary>
    public int Capacity { get; set; } = DefaultCapacity;

    /// <summary>Raised for every call, as it is made.</summary>
    public event Action<HostCall>? Called;

    public void Answer(string method, string value) => _answers[method] = value;

    public void Answer(string method, object value) => _answers[method] = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    public void ForgetAnswer(string method) => _answers.Remove(method);

    /// <summary>A copy of the answers set now (not the defaults), to be put back by <see cref="RestoreAnswers"/>.</summary>
    public IReadOnlyDictionary<string, string> SnapshotAnswers() => new Dictionary<string, string>(_answers, StringComparer.Ordinal);

    /// <summary>The answers of a snapshot, and no others (the defaults stand).</summary>
    public void RestoreAnswers(IReadOnlyDictionary<string, string> snapshot)
    {
        _answers.Clear();
        foreach (var (method, value) in snapshot) _answers[method] = value;
    }

    /// <summary>What a query gets while no answer is set for it (instead of the empty value of its type).</summary>
    public void AnswerByDefault(string method, object value) => _defaults[method] = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    public void Call(string method, params object?[] args) => Record(method, args);

    public T Call<T>(string method, params object?[] args)
    {
        Record(method, args);
        if (!_answers.TryGetValue(method, out var text) && !_defaults.TryGetValue(method, out text)) return EmptyAnswer<T>();
        try
        {
            return Parse<T>(method, text);
        }
        catch (Exception e) when (e is FormatException or OverflowException or NotSupportedException)
        {
            Engine.Log.Error($"host answer for {method} is not a {typeof(T).Name}: \"{text}\"");
            return EmptyAnswer<T>();
        }
    }

    private void Record(string method, object?[] args)
    {
        double now = EngineRuntime.Current.Clock.UnscaledTicks / (double)Clock.TicksPerSecond;
        var call = new HostCall(now, method, (object?[])args.Clone());
        if (Capacity > 0 && _calls.Count >= Capacity) _calls.RemoveRange(0, Math.Min(_calls.Count, Capacity / 10 + 1));
        _calls.Add(call);
        Called?.Invoke(call);
    }

    public static T EmptyAnswer<T>()
    {
        if (typeof(T) == typeof(string)) return (T)(object)"";
        return default!;
    }

    private static T Parse<T>(string method, string text)
    {
        var t = typeof(T);
        var inv = CultureInfo.InvariantCulture;
        object? v;
        if (t == typeof(string)) v = text;
        else if (t == typeof(bool))
            v = text.Trim() switch
            {
                "1" or "true" or "True" => true,
                "0" or "false" or "False" => false,
                _ => throw new FormatException($"the answer for {method} is not a bool: {text}"),
            };
        else if (t == typeof(int)) v = int.Parse(text, NumberStyles.Integer, inv);
        else if (t == typeof(long)) v = long.Parse(text, NumberStyles.Integer, inv);
        else if (t == typeof(float)) v = float.Parse(text, NumberStyles.Float, inv);
        else if (t == typeof(double)) v = double.Parse(text, NumberStyles.Float, inv);
        else throw new NotSupportedException($"host answers of type {t.Name} are not supported");
        return (T)v;
    }

    public int CountOf(string method) => _calls.Count(c => c.Method == method);

    public IEnumerable<HostCall> Named(string method) => _calls.Where(c => c.Method == method);

    public void Clear() => _calls.Clear();
}

/// <summary>The host's constants class and its fields.</summary>
public static class HostConstants
{
    public const string ClassName = "com.zup.folimo.constant.ZUPConstant";
    public const string APP_ROOT_PATH = "APP_ROOT_PATH";
    public const string COMMON_PATH = "COMMON_PATH";
    public const string SHARED_PICTURE = "SHARED_PICTURE";

    /// <summary>Puts the constants class in place with the host's folders.</summary>
    public static void Install(HostSeam seam, string appRootPath, string commonPath, string sharedPicture)
    {
        seam.SetStatic(ClassName, APP_ROOT_PATH, appRootPath);
        seam.SetStatic(ClassName, COMMON_PATH, commonPath);
        seam.SetStatic(ClassName, SHARED_PICTURE, sharedPicture);
    }
}
