/*
 * Reads a small JSON document into a sprite and tint that tilemap cells refer to. The module
 * initializer registers Parse under the extension, so Resources can call it with a path and the
 * raw bytes. Parse in turn asks Resources for the sprite.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine;

/// <summary>
/// What one tilemap cell shows: a sprite, tinted. Loaded from a ".tile" file
/// {"sprite": "Assets/.../floor.png", "color": "#RRGGBBAA"} (colour optional, white by default).
/// </summary>
public sealed class Tile : Asset
{
    public const string Extension = ".tile";

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public static Tile Parse(string path, byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            var tile = new Tile { Name = Engine.ContentPath.NameOf(path) };
            // A missing, null or empty "sprite" leaves Sprite null, and Tilemap.Collect skips such
            // a tile when drawing.
            if (root.TryGetProperty("sprite", out var s) && s.GetString() is { Length: > 0 } spritePath)
            {
                tile.Sprite = Resources.Load<Sprite>(spritePath);
                // A sprite that fails to resolve only warns; the tile still loads, unlike a bad
                // colour, which throws.
                if (tile.Sprite == null) Log.Warning($"{path}: no sprite at '{spritePath}'");
            }
            if (root.TryGetProperty("color", out var c))
            {
                if (!Color.TryParseHex(c.GetString() ?? string.Empty, out var color))
                    throw new InvalidDataException($"{path}: colour '{c.GetString()}' is not #RRGGBB or #RRGGBBAA");
                tile.Color = color;
            }
            return tile;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // GetString on a number, such as "color": 5, throws InvalidOperationException,
            // rewrapped here with the path; the colour error above already carries it and passes
            // the filter untouched.
            throw new InvalidDataException($"{path}: {ex.Message}", ex);
        }
    }

#pragma warning disable CA2255 // Tiles must load however the first content read happens.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterLoader() => Resources.RegisterLoader([Extension], Parse);
}
