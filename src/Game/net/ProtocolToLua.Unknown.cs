using System.Text;
using Game;

namespace ZunNet;

// What a dispatcher logs about bodies it cannot place: a name the schema does not know gets one
// warning per name, parse and script failures are logged in full only a few times. The names
// remembered and their length are bounded, so an endless stream of new names costs no memory.
public sealed partial class ProtocolToLua
{
    internal const int MaxUnknownNames = 32;
    internal const int MaxNameChars = 80;

    private readonly LogLimit parseFailures = new("ProtoBuf Deserialize pb_game.Server_Request Failed");
    private readonly LogLimit scriptFailures = new("MsgToLua Failed");
    private HashSet<string>? unknownNames;
    private long unlistedUnknown;
    private long nextUnlistedSummary = 100;

    /// <summary>Bodies whose type name the schema does not know; for tests and diagnostics.</summary>
    internal long UnknownCount { get; private set; }

    /// <summary>Bodies that did not parse; for tests and diagnostics.</summary>
    internal long ParseFailureCount => parseFailures.Count;

    /// <summary>Bodies the script handler failed on; for tests and diagnostics.</summary>
    internal long ScriptFailureCount => scriptFailures.Count;

    // A connection without native handlers does not parse, but still says which names it cannot know.
    private void CheckKnown(byte[] data)
    {
        var method = PeekMethod(data);
        if (method != null && MessageRegistry.Find(method) == null) Unknown(method);
    }

    private void Unknown(string method)
    {
        UnknownCount++;
        string name = method.Length <= MaxNameChars ? method : method[..MaxNameChars] + "…(" + method.Length + " chars)";
        unknownNames ??= new HashSet<string>(StringComparer.Ordinal);
        if (unknownNames.Contains(name)) return;
        if (unknownNames.Count < MaxUnknownNames)
        {
            unknownNames.Add(name);
            NetTool.LogWarning("unknown protocol type:" + name);
            return;
        }
        unlistedUnknown++;
        if (unlistedUnknown == 1)
        {
            NetTool.LogWarning("unknown protocol type: more than " + MaxUnknownNames + " names, further names are counted, not logged");
        }
        else if (unlistedUnknown == nextUnlistedSummary)
        {
            NetTool.LogWarning("unknown protocol type: " + unlistedUnknown + " bodies of further names so far");
            nextUnlistedSummary *= 10;
        }
    }

    /// <summary>
    /// The Method of a serialized envelope, read without parsing the payload; null when the bytes
    /// are not an envelope. Field 1 met twice: the last one counts, as a parse would have it.
    /// </summary>
    internal static string? PeekMethod(ReadOnlySpan<byte> data)
    {
        int pos = 0;
        ReadOnlySpan<byte> name = default;
        while (pos < data.Length)
        {
            if (!Varint(data, ref pos, out ulong tag)) return null;
            uint t = (uint)tag;
            int field = (int)(t >> 3);
            if (field == 0) return null;
            switch (t & 7)
            {
                case 0:
                    if (!Varint(data, ref pos, out _)) return null;
                    break;
                case 1:
                    if (data.Length - pos < 8) return null;
                    pos += 8;
                    break;
                case 5:
                    if (data.Length - pos < 4) return null;
                    pos += 4;
                    break;
                case 2:
                    if (!Varint(data, ref pos, out ulong length)) return null;
                    int n = (int)(uint)length;
                    if (n < 0 || n > data.Length - pos) return null;
                    if (field == 1) name = data.Slice(pos, n);
                    pos += n;
                    break;
                default:
                    // groups do not occur in an envelope
                    return null;
            }
        }
        if (!System.Text.Unicode.Utf8.IsValid(name)) return null;
        return Encoding.UTF8.GetString(name);
    }

    private static bool Varint(ReadOnlySpan<byte> data, ref int pos, out ulong value)
    {
        value = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (pos >= data.Length) return false;
            byte b = data[pos++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }
}
