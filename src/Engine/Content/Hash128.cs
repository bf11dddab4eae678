using System.Globalization;
using System.IO.Hashing;

namespace Engine;

/// <summary>A 128-bit content hash, written as 32 lower-case hexadecimal digits.</summary>
public readonly record struct Hash128(ulong High, ulong Low)
{
    public static readonly Hash128 Zero;

    public bool IsValid => High != 0 || Low != 0;

    /// <summary>XxHash128 of the bytes.</summary>
    public static Hash128 Compute(ReadOnlySpan<byte> bytes)
    {
        var h = XxHash128.HashToUInt128(bytes);
        return new Hash128((ulong)(h >> 64), (ulong)h);
    }

    /// <summary>Reads 32 hexadecimal digits; anything else gives false and <see cref="Zero"/>.</summary>
    public static bool TryParse(string? text, out Hash128 hash)
    {
        hash = Zero;
        var t = text.AsSpan().Trim();
        if (t.Length != 32) return false;
        if (!ulong.TryParse(t[..16], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hi)) return false;
        if (!ulong.TryParse(t[16..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var lo)) return false;
        hash = new Hash128(hi, lo);
        return true;
    }

    /// <summary>Like <see cref="TryParse"/>, but a malformed text throws <see cref="FormatException"/>.</summary>
    public static Hash128 Parse(string text)
        => TryParse(text, out var h) ? h : throw new FormatException($"'{text}' is not a 128-bit hash of 32 hexadecimal digits");

    public override string ToString() => High.ToString("x16", CultureInfo.InvariantCulture) + Low.ToString("x16", CultureInfo.InvariantCulture);
}
