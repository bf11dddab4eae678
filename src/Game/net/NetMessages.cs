using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace ZunNet;

/// <summary>Messages of the schema by full type name ("pb_game." and the name).</summary>
internal static class NetMessages
{
    private static readonly Lazy<Dictionary<string, MessageParser>> Parsers = new(Build);

    /// <summary>A new message of the named type with <paramref name="bytes"/> merged in; throws for an unknown name.</summary>
    public static IMessage ParseCarried(string fullName, ByteString bytes)
    {
        if (!Parsers.Value.TryGetValue(fullName, out var parser))
            throw new InvalidOperationException("no message type named \"" + fullName + "\" in the schema");
        return parser.ParseFrom(bytes);
    }

    private static Dictionary<string, MessageParser> Build()
    {
        var types = PbGame.PbGameReflection.Descriptor.MessageTypes;
        var map = new Dictionary<string, MessageParser>(types.Count, StringComparer.Ordinal);
        foreach (MessageDescriptor d in types) map[d.FullName] = d.Parser;
        return map;
    }
}
