using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Game;

/// <summary>
/// Message types of pb_game.proto by full type name ("pb_game.Fight"): look-up, empty creation,
/// parsing, descriptors and JSON text. Only top-level message types are known; enumerations and
/// the entry types of map fields are not. Names are compared exactly, letter case included.
/// </summary>
public static partial class MessageRegistry
{
    // Built on first need from the generated file descriptor, read-only afterwards.
    private static readonly Lazy<Dictionary<string, MessageDescriptor>> s_byName = new(Build);

    /// <summary>The file descriptor of "pb_game.proto".</summary>
    public static FileDescriptor File => PbGame.PbGameReflection.Descriptor;

    public static int Count => s_byName.Value.Count;

    /// <summary>The message type whose full name is <paramref name="fullName"/>, or null.</summary>
    public static MessageDescriptor? Find(string? fullName)
    {
        if (fullName is null)
            return null;
        return s_byName.Value.TryGetValue(fullName, out var descriptor) ? descriptor : null;
    }

    /// <summary>A new message of the named type with every field at its default.</summary>
    /// <exception cref="ArgumentException">No message type bears that name.</exception>
    public static IMessage Create(string fullName) => Require(fullName).Parser.ParseFrom(ByteString.Empty);

    /// <summary>Creates a message of the named type and merges <paramref name="data"/> into it.</summary>
    /// <exception cref="ArgumentException">No message type bears that name.</exception>
    /// <exception cref="InvalidProtocolBufferException">The bytes are not a valid encoding.</exception>
    public static IMessage Parse(string fullName, ReadOnlySpan<byte> data) => Require(fullName).Parser.ParseFrom(data);

    /// <inheritdoc cref="Parse(string, ReadOnlySpan{byte})"/>
    public static IMessage Parse(string fullName, ByteString data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Require(fullName).Parser.ParseFrom(data);
    }

    /// <summary>The full type name of a message, as the envelope's Method carries it.</summary>
    public static string FullNameOf(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        return message.Descriptor.FullName;
    }

    public static MessageDescriptor DescriptorOf(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        return message.Descriptor;
    }

    /// <summary>The message's JSON text for diagnostics; fields at their default are left out.</summary>
    public static string JsonText(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        return JsonFormatter.Default.Format(message);
    }

    private static MessageDescriptor Require(string fullName) =>
        Find(fullName) ?? throw new ArgumentException($"no message type named \"{fullName}\" in {File.Name}", nameof(fullName));

    private static Dictionary<string, MessageDescriptor> Build()
    {
        var types = File.MessageTypes;
        var byName = new Dictionary<string, MessageDescriptor>(types.Count, StringComparer.Ordinal);
        foreach (var type in types)
            byName.Add(type.FullName, type);
        return byName;
    }
}
