using System.Globalization;

namespace Engine;

/// <summary>
/// The one way a number is printed in a trace line (the runner's show, tap, look and joystick lines, the arguments of
/// the host's and the tracking library's calls): at most three decimals, invariant culture, and a value that rounds to
/// zero printed as 0, never as -0 (a turned rig or a point a hair past an edge leaves a few units in the last place).
/// </summary>
public static class PrintedNumber
{
    public static string Of(float value) => (Math.Round(value, 3) == 0 ? 0f : value).ToString("0.###", CultureInfo.InvariantCulture);

    public static string Of(double value) => (Math.Round(value, 3) == 0 ? 0d : value).ToString("0.###", CultureInfo.InvariantCulture);
}
