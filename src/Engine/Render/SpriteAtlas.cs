using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// One texture holding many sprites, each found by name. Stored as a ".spriteatlas" file:
/// {"tag": "UI", "texture": "content path of the PNG", "filter": "Bilinear",
///  "sprites": [{"name": "icon", "rect": [x, y, w, h], "pivot": [0.5, 0.5], "pixelsPerUnit": 100, "border": [l, b, r, t]}]},
/// rectangles in texture pixels from the bottom-left. The texture is read from the same source as the atlas.
/// </summary>
public sealed class SpriteAtlas : Asset
{
    public const string Extension = ".spriteatlas";

    private readonly Dictionary<string, Sprite> byName;
    private readonly Sprite[] sprites;

    public SpriteAtlas(string tag, Texture2D texture, IEnumerable<Sprite> sprites)
    {
        Tag = tag;
        Texture = texture;
        Name = tag;
        this.sprites = [.. sprites];
        byName = new Dictionary<string, Sprite>(this.sprites.Length, StringComparer.Ordinal);
        foreach (var s in this.sprites)
            if (!byName.TryAdd(s.Name, s)) throw new ArgumentException($"atlas '{tag}' holds two sprites named '{s.Name}'", nameof(sprites));
    }

    /// <summary>The atlas's tag, by which late requests name it.</summary>
    public string Tag { get; }

    public Texture2D Texture { get; }

    public int SpriteCount => sprites.Length;

    /// <summary>The sprite of that name, or null. Every call gives the same sprite object.</summary>
    public Sprite? GetSprite(string name) => byName.GetValueOrDefault(name);

    /// <summary>Copies the sprites (in the file's order) into <paramref name="buffer"/>; returns how many there are.</summary>
    public int GetSprites(Sprite[] buffer)
    {
        int n = Math.Min(buffer.Length, sprites.Length);
        Array.Copy(sprites, buffer, n);
        return sprites.Length;
    }

    public bool Contains(Sprite sprite) => byName.TryGetValue(sprite.Name, out var s) && ReferenceEquals(s, sprite);

    public static SpriteAtlas Parse(string file, byte[] json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var tag = root.TryGetProperty("tag", out var t) ? t.GetString() ?? string.Empty : Engine.ContentPath.NameOf(file);
            var texturePath = root.GetProperty("texture").GetString() ?? throw new FormatException("no texture path");
            var texture = Resources.Load<Texture2D>(texturePath) ?? throw new FormatException($"texture '{texturePath}' is missing");
            if (root.TryGetProperty("filter", out var f)) texture.FilterMode = Enum.Parse<FilterMode>(f.GetString() ?? "Bilinear", ignoreCase: true);
            var list = new List<Sprite>();
            foreach (var s in root.GetProperty("sprites").EnumerateArray())
            {
                var name = s.GetProperty("name").GetString() ?? throw new FormatException("a sprite without a name");
                var r = s.GetProperty("rect");
                var rect = new Rect(r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle());
                if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
                    throw new FormatException($"sprite '{name}': rectangle {rect.X},{rect.Y} {rect.Width}x{rect.Height} lies outside the {texture.Width}x{texture.Height} texture");
                var pivot = s.TryGetProperty("pivot", out var p) ? new Vector2(p[0].GetSingle(), p[1].GetSingle()) : new Vector2(0.5f, 0.5f);
                float ppu = s.TryGetProperty("pixelsPerUnit", out var u) ? u.GetSingle() : 100f;
                var border = s.TryGetProperty("border", out var b) ? new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle()) : Vector4.Zero;
                list.Add(new Sprite(texture, rect, pivot, ppu, border) { Name = name });
            }
            return new SpriteAtlas(tag, texture, list);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException
                                       or IndexOutOfRangeException or ArgumentException)
        {
            throw new InvalidDataException($"{file}: {ex.Message}", ex);
        }
    }
}
