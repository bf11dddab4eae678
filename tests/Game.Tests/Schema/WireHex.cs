using Google.Protobuf;

namespace Game.Tests.Schema;

/// <summary>Hex text of serialised messages for byte-exact comparisons.</summary>
internal static class WireHex
{
    public static string Of(IMessage message) => Convert.ToHexString(message.ToByteArray());

    /// <summary>Bytes from hex text; spaces are ignored.</summary>
    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    public static string Normal(string hex) => hex.Replace(" ", "", StringComparison.Ordinal).ToUpperInvariant();
}
