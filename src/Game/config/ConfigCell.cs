using System.Globalization;

namespace Game;

/// <summary>
/// Cell values of the configuration tables. Numbers always use "." as the decimal point, whatever
/// the device's culture; an empty or malformed cell throws <see cref="FormatException"/>.
/// </summary>
public static class ConfigCell
{
    public static int ToInt(string cell) => int.Parse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static float ToFloat(string cell) => float.Parse(cell, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>True exactly when the cell is "1".</summary>
    public static bool ToFlag(string cell) => cell == "1";

    /// <summary>Shortest text that <see cref="ToFloat"/> reads back to the same value.</summary>
    public static string FromFloat(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    public static string FromInt(int value) => value.ToString(CultureInfo.InvariantCulture);
}
