using Google.Protobuf;

namespace Game.Tests.Schema;

/// <summary>Byte-exact checks of messages against hex captures.</summary>
internal static class WireAssert
{
    /// <summary>Parses <paramref name="hex"/> as a message of the same type as <paramref name="like"/>.</summary>
    public static IMessage Parse(IMessage like, string hex) => like.Descriptor.Parser.ParseFrom(WireHex.Bytes(hex));

    /// <summary>The message writes exactly these bytes, sizes them right, and reads back equal.</summary>
    public static void Encodes(IMessage message, string hex)
    {
        Assert.Equal(WireHex.Normal(hex), WireHex.Of(message));
        Assert.Equal(WireHex.Bytes(hex).Length, message.CalculateSize());
        Assert.Equal(message, Parse(message, hex));
    }

    /// <summary>Reading <paramref name="hex"/> gives a message equal to <paramref name="expected"/>.</summary>
    public static void Parses(IMessage expected, string hex) => Assert.Equal(expected, Parse(expected, hex));

    /// <summary>Reading <paramref name="input"/> and writing again gives <paramref name="output"/>.</summary>
    public static void Rewrites(IMessage like, string input, string output) =>
        Assert.Equal(WireHex.Normal(output), WireHex.Of(Parse(like, input)));
}

/// <summary>(label, message, hex) rows; the label names the type and bytes so a failing row is easy to find.</summary>
internal sealed class WireCases : TheoryData<string, IMessage, string>
{
    public void Add(IMessage message, string hex) => Add($"{message.Descriptor.Name} [{hex}]", message, hex);
}

/// <summary>(label, message of the type, input hex, output hex) rows for read-then-write cases.</summary>
internal sealed class RewriteCases : TheoryData<string, IMessage, string, string>
{
    public void Add(IMessage like, string input, string output) =>
        Add($"{like.Descriptor.Name} [{input}] -> [{output}]", like, input, output);
}
