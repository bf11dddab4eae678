/*
 * Registers the loaders that turn .png, .ttf and .mat bytes into engine assets, and subscribes the
 * render world to world resets and object layer changes. The runtime calls the install step once,
 * so nothing else has to. Sprites take a longer path: the image is loaded as a texture first, then
 * an optional JSON file beside it adjusts the sprite's settings and that texture's sampling.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine;

/// <summary>Hooks the render model into content loading and world resets when the engine assembly loads.</summary>
internal static class RenderModule
{
#pragma warning disable CA2255 // The loaders must exist before any content is read, whoever reads it first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        // Both .png loaders stay in use: the type asked for picks between them, and the sprite
        // loader itself asks for the texture.
        Resources.RegisterLoader([".png"], static (_, bytes) => Texture2D.FromPng(bytes));
        Resources.RegisterLoader([".png"], LoadSprite);
        Resources.RegisterLoader([".ttf"], static (path, bytes) => new Font(bytes, ContentPath.NameOf(path)));
        Resources.RegisterLoader([".mat"], static (path, bytes) => Material.Parse(path, bytes));
        World.ResetHooks += RenderWorld.Reset;
        GameObject.LayerChanged += RenderWorld.OnLayerChanged;
        DissolveShader.Register();
    }

    /// <summary>
    /// A sprite over a whole PNG. An optional file beside it, the image path plus ".sprite", holds
    /// {"pixelsPerUnit": 100, "pivot": [0.5, 0.5], "border": [left, bottom, right, top], "filter": "Point", "wrap": "Repeat"}.
    /// </summary>
    private static Sprite LoadSprite(string path, byte[] bytes)
    {
        // Filter and wrap below are set on this texture object, so every other holder of the same
        // instance sees them too.
        var texture = Resources.Load<Texture2D>(path) ?? Texture2D.FromPng(bytes);
        float ppu = 100f;
        var pivot = new Vector2(0.5f, 0.5f);
        var border = Vector4.Zero;
        if (Resources.TryReadBytes(path + ".sprite", out var side))
        {
            try
            {
                using var doc = JsonDocument.Parse(side);
                var root = doc.RootElement;
                if (root.TryGetProperty("pixelsPerUnit", out var p)) ppu = p.GetSingle();
                // Only the first two elements are read; a shorter array throws and is reported by
                // the catch below.
                if (root.TryGetProperty("pivot", out var pv)) pivot = new Vector2(pv[0].GetSingle(), pv[1].GetSingle());
                if (root.TryGetProperty("border", out var b)) border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
                // A JSON null means Bilinear, while a missing property leaves the texture's filter
                // as it was.
                if (root.TryGetProperty("filter", out var f)) texture.FilterMode = Enum.Parse<FilterMode>(f.GetString() ?? "Bilinear", ignoreCase: true);
                if (root.TryGetProperty("wrap", out var w)) texture.WrapMode = Enum.Parse<TextureWrapMode>(w.GetString() ?? "Clamp", ignoreCase: true);
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or ArgumentException or IndexOutOfRangeException)
            {
                // Malformed JSON, a value of the wrong kind, a short array or an unknown enum name
                // all surface as one exception type that names the file.
                throw new InvalidDataException($"{path}.sprite: {ex.Message}", ex);
            }
            if (ppu <= 0f) throw new InvalidDataException($"{path}.sprite: pixelsPerUnit must be positive");
        }
        return new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), pivot, ppu, border);
    }
}
