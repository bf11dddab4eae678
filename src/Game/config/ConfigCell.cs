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

    /// <summary>Piece <paramref name="index"/> of a list or group; a missing piece throws.</summary>
    public static string Piece(string[] pieces, int index) =>
        index < pieces.Length ? pieces[index] : throw new FormatException($"the cell holds {pieces.Length} pieces, piece {index + 1} is missing");

    public static int IntAt(string[] pieces, int index) => ToInt(Piece(pieces, index));

    public static float FloatAt(string[] pieces, int index) => ToFloat(Piece(pieces, index));

    public static bool FlagAt(string[] pieces, int index) => ToFlag(Piece(pieces, index));
}
