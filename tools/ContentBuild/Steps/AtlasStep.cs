/*
 * Replaces groups of PNG files in the build context with one packed texture and a JSON description
 * each. Run groups the paths by atlas; Pack decodes a group, has Layout place the images, copies
 * their pixels and then swaps the entries in context.Files. The rules must be loaded before this
 * step. It must also run before bundles are assigned, because that step keeps the bundles set here
 * and would otherwise place the source images too.
 */
using System.Text.Json;
using Engine;

namespace ContentBuild;

/// <summary>
/// Packs the images of each atlas folder (a subfolder of a folder the rules mark "atlas") into one
/// texture: "F/Tag/*.png" becomes "F/Tag.spriteatlas" with its texture "F/Tag.spriteatlas.png", in
/// the bundle "atlas_tag.ab". A sprite keeps the pivot, border and pixels per unit of its ".sprite"
/// file. The source images leave the content; the atlas map lists each under its atlas.
/// </summary>
public sealed class AtlasStep : IBuildStep
{
    /// <summary>
    /// Empty pixels between neighbouring sprites, so that bilinear sampling at one sprite's edge
    /// does not pick up the next.
    /// </summary>
    public const int Padding = 2;
    public const int MaxSize = 4096;

    public string Name => "atlases";

    /// <summary>
    /// Rgba holds four bytes a pixel in rows without gaps, which the row copy relies on. Meta is
    /// null when the image has no ".sprite" file.
    /// </summary>
    private sealed record Image(string Path, string Name, int Width, int Height, byte[] Rgba, JsonElement? Meta);

    public void Run(BuildContext context)
    {
        // The groups are completed before any packing, because Pack adds and removes entries of
        // context.Files, whose keys are enumerated here.
        var groups = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var path in context.Files.Keys)
        {
            if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) continue;
            if (context.Rules.Match(path) is not { Action: BundleRules.Atlas } rule) continue;
            // With the rule folder "Assets/UI", "Assets/UI/Icons/a/b.png" leaves "Icons/a/b.png"
            // and joins "Assets/UI/Icons.spriteatlas"; deeper folders do not get an atlas of their
            // own.
            var rest = path[(rule.Folder.Length + 1)..];
            int slash = rest.IndexOf('/');
            // An image directly in the rule's folder has no subfolder to name an atlas, so it
            // stays a plain file and later gets its folder's default bundle.
            if (slash < 0) continue;
            var atlasPath = rule.Folder + "/" + rest[..slash] + SpriteAtlas.Extension;
            if (!groups.TryGetValue(atlasPath, out var list)) groups[atlasPath] = list = [];
            list.Add(path);
        }
        foreach (var (atlasPath, images) in groups) Pack(context, atlasPath, images);
    }

    private static void Pack(BuildContext context, string atlasPath, List<string> paths)
    {
        var tag = Engine.ContentPath.NameOf(atlasPath);
        var images = new List<Image>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            byte[] rgba;
            int w, h;
            try { rgba = Png.Decode(context.Files[path], out w, out h); }
            catch (InvalidDataException ex) { throw new ContentBuildException($"{path}: {ex.Message}"); }
            var name = Game.BundleLoader.SpriteNameOf(path);
            // The description identifies a sprite by name alone, so two images from different
            // depths of the group may not share one.
            if (!names.Add(name)) throw new ContentBuildException($"{path}: atlas '{tag}' already holds a sprite named '{name}'");
            JsonElement? meta = null;
            if (context.Files.TryGetValue(path + ".sprite", out var side))
            {
                try { meta = JsonDocument.Parse(side).RootElement.Clone(); }
                catch (JsonException ex) { throw new ContentBuildException($"{path}.sprite: {ex.Message}"); }
            }
            images.Add(new Image(path, name, w, h, rgba, meta));
        }

        // Tallest first, then widest, then by name: the layout depends only on the images.
        images.Sort((a, b) => a.Height != b.Height ? b.Height.CompareTo(a.Height)
                            : a.Width != b.Width ? b.Width.CompareTo(a.Width)
                            : string.CompareOrdinal(a.Name, b.Name));
        // places[i] belongs to images[i], so the list must keep its order from here on.
        var (width, height, places) = Layout(atlasPath, images);

        // New arrays are zeroed, so pixels that no image covers stay fully transparent.
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < images.Count; i++)
        {
            var img = images[i];
            var (x, y) = places[i];
            // Rows are copied one at a time because the atlas is wider than the image: at x = 2, y
            // = 2 in a 64 pixel wide atlas, row 0 starts at byte (2 * 64 + 2) * 4 = 520.
            for (int row = 0; row < img.Height; row++)
                Buffer.BlockCopy(img.Rgba, row * img.Width * 4, pixels, ((y + row) * width + x) * 4, img.Width * 4);
        }

        var texturePath = atlasPath + ".png";
        string filter = "Bilinear";
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("tag", tag);
            w.WriteString("texture", texturePath);
            w.WriteStartArray("sprites");
            // The index is paired with the image before sorting by name, so it still finds the
            // right place.
            foreach (var (img, i) in images.Select((img, i) => (img, i)).OrderBy(p => p.img.Name, StringComparer.Ordinal))
            {
                var (x, y) = places[i];
                w.WriteStartObject();
                w.WriteString("name", img.Name);
                // In a texture 64 high, an image 30 high placed at y = 2 from the top gets the
                // bottom offset 64 - 2 - 30 = 32.
                w.WriteStartArray("rect");
                // Rectangles count rows from the bottom of the texture.
                w.WriteNumberValue(x); w.WriteNumberValue(height - y - img.Height); w.WriteNumberValue(img.Width); w.WriteNumberValue(img.Height);
                w.WriteEndArray();
                if (img.Meta is { } m)
                {
                    foreach (var key in new[] { "pivot", "pixelsPerUnit", "border" })
                        if (m.TryGetProperty(key, out var v)) { w.WritePropertyName(key); v.WriteTo(w); }
                    // The texture has a single filter, so one sprite asking for "Point" switches
                    // the whole atlas.
                    if (m.TryGetProperty("filter", out var f) && string.Equals(f.GetString(), "Point", StringComparison.OrdinalIgnoreCase)) filter = "Point";
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteString("filter", filter);
            w.WriteEndObject();
        }

        foreach (var img in images)
        {
            context.Files.Remove(img.Path);
            context.Files.Remove(img.Path + ".sprite");
            // Other assets may still name the removed image; this entry lets the bundle step
            // resolve such a reference to the atlas.
            context.AtlasOf[img.Path] = atlasPath;
        }
        context.AtlasOf[tag + SpriteAtlas.Extension] = atlasPath;
        context.Files[atlasPath] = ms.ToArray();
        context.Files[texturePath] = Png.Encode(pixels, width, height);
        // Lower-cased because CheckBundleName rejects capitals, while the tag keeps the folder's
        // case.
        var bundle = "atlas_" + tag.ToLowerInvariant() + ".ab";
        BundleRules.CheckBundleName(bundle, atlasPath);
        context.BundleOf[atlasPath] = bundle;
        context.BundleOf[texturePath] = bundle;
        context.Log($"atlas {tag}: {images.Count} sprites in {width}x{height}");
    }

    // Shelves left to right, top to bottom, in the narrowest power-of-two width that keeps the texture no taller than wide.
    private static (int Width, int Height, (int X, int Y)[] Places) Layout(string atlasPath, List<Image> images)
    {
        int widest = images.Max(i => i.Width) + Padding;
        // Each width is tried with a fresh layout. Two 20x20 images at width 32 need two shelves,
        // 46 rows, so height 64, which is rejected; at width 64 they share one shelf, 24 rows,
        // giving 64x32.
        for (int width = 32; width <= MaxSize; width *= 2)
        {
            if (width < widest) continue;
            var places = new (int, int)[images.Count];
            int x = Padding, y = Padding, shelf = 0;
            for (int i = 0; i < images.Count; i++)
            {
                var img = images[i];
                if (x + img.Width + Padding > width)
                {
                    x = Padding;
                    y += shelf + Padding;
                    shelf = 0;
                }
                places[i] = (x, y);
                x += img.Width + Padding;
                // The sort puts the tallest image of a shelf first, so later ones on it never
                // raise this value.
                shelf = Math.Max(shelf, img.Height);
            }
            int used = y + shelf + Padding;
            int height = 32;
            while (height < used) height *= 2;
            if (height <= width) return (width, height, places);
        }
        throw new ContentBuildException($"{atlasPath}: the images do not fit a {MaxSize}x{MaxSize} texture");
    }
}
