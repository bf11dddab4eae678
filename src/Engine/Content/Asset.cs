using System.Text;

namespace Engine;

/// <summary>Something loaded by content path.</summary>
public abstract class Asset : EngineObject
{
    /// <summary>The content path it was loaded from ("" for assets made in code).</summary>
    public string ContentPath { get; internal set; } = string.Empty;
}

/// <summary>Raw bytes of a text or binary file.</summary>
public sealed class TextAsset : Asset
{
    private string? text;

    public TextAsset(byte[] bytes) => Bytes = bytes;

    public TextAsset(string text)
    {
        this.text = text;
        Bytes = Encoding.UTF8.GetBytes(text);
    }

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text, without a byte-order mark.</summary>
    public string Text => text ??= Decode(Bytes);

    public static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
