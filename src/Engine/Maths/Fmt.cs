using System.Globalization;

namespace Plat;

/// <summary>Number text for the game and its save files: always invariant culture, whatever the player's locale.</summary>
public static class Fmt
{
    /// <summary>Shortest text that parses back to the same float, e.g. "0.1", "1E+15", "-0", "NaN".</summary>
    public static string Num(float f) => f.ToString(CultureInfo.InvariantCulture);

    public static string Num(double d) => d.ToString(CultureInfo.InvariantCulture);

    public static string Int(int i) => i.ToString(CultureInfo.InvariantCulture);

    public static string Int(long i) => i.ToString(CultureInfo.InvariantCulture);
}
