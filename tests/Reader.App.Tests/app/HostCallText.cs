using System.Globalization;
using Platform.Host;

namespace Tests.App;

/// <summary>A host call written with the kind of every argument, so that an int 1 and a bool true differ.</summary>
internal static class HostCallText
{
    public static string Typed(HostCall call)
        => call.Method + "(" + string.Join(", ", call.Args.Select(Arg)) + ")";

    private static string Arg(object? a) => a switch
    {
        int i => "int " + i.ToString(CultureInfo.InvariantCulture),
        bool b => "bool " + (b ? "true" : "false"),
        float f => "float " + f.ToString("0.###", CultureInfo.InvariantCulture),
        string s => "\"" + s + "\"",
        null => "null",
        _ => a.GetType().Name + " " + a,
    };
}
