/*
 * Builds small in-memory bundles, each an atlas description in JSON plus an 8 by 4 PNG, and checks
 * what comes out of them. Tests hand their own JSON to AtlasBundle, which fixes both asset paths,
 * so a description must name that texture path to load. They cover sprites cut from one shared
 * texture, broken descriptions refused with a telling message, and atlas requests answered by
 * listeners. Bundles are global to the engine, so Dispose unloads what a test left loaded.
 */
using System.Text;

namespace Engine.Tests;

[Collection("World")]
public sealed class SpriteAtlasTests : IDisposable
{
    public SpriteAtlasTests() => Log.ConsoleEcho = false;

    public void Dispose() => AssetBundle.UnloadAllAssetBundles(true);

    private static AssetBundle AtlasBundle(string atlasJson)
    {
        // Four RGBA bytes for each of 8 by 4 pixels, 128 in all; what is not set below stays
        // transparent black.
        var rgba = new byte[8 * 4 * 4];
        // Bottom-left pixel of the texture (row 3 from the top) is red.
        rgba[(3 * 8 + 0) * 4] = 255;
        // Alpha of the same pixel: (3 * 8 + 0) * 4 is 96, so red is byte 96 and alpha byte 99.
        rgba[(3 * 8 + 0) * 4 + 3] = 255;
        var bytes = AssetBundleWriter.Write(
        [
            new("Assets/Atlas/UI.spriteatlas", Encoding.UTF8.GetBytes(atlasJson)),
            new("Assets/Atlas/UI.spriteatlas.png", Png.Encode(rgba, 8, 4)),
        ]);
        return AssetBundle.LoadFromMemory(bytes, "atlas_ui.ab");
    }

    [Fact]
    public void NamedSpritesShareTheAtlasTexture()
    {
        using var bundle = AtlasBundle("""
        { "tag": "UI", "texture": "Assets/Atlas/UI.spriteatlas.png", "filter": "Point",
          "sprites": [ { "name": "a", "rect": [0, 0, 4, 4] },
                       { "name": "b", "rect": [4, 0, 4, 2], "pivot": [0, 1], "pixelsPerUnit": 2, "border": [1, 0, 1, 0] } ] }
        """);

        var atlas = bundle.LoadAsset<SpriteAtlas>("Assets/Atlas/UI.spriteatlas")!;

        Assert.Equal("UI", atlas.Tag);
        Assert.Equal(2, atlas.SpriteCount);
        Assert.Equal(FilterMode.Point, atlas.Texture.FilterMode);
        var a = atlas.GetSprite("a")!;
        var b = atlas.GetSprite("b")!;
        Assert.Same(atlas.Texture, a.Texture);
        Assert.Same(a, atlas.GetSprite("a"));
        Assert.Equal("b", b.Name);
        Assert.Equal(new Rect(4, 0, 4, 2), b.Rect);
        // Size is in world units: 4 by 2 pixels at 2 pixels per unit give 2 by 1.
        Assert.Equal(new System.Numerics.Vector2(2, 1), b.Size);
        // Pixel (0, 0) is the bottom-left one, although the PNG stores that row last.
        Assert.Equal(1f, a.Texture.GetPixel(0, 0).R);
        Assert.Null(atlas.GetSprite("c"));
        Assert.True(atlas.Contains(a));
    }

    /// <summary>
    /// The first rect starts at 6 and is 4 wide, so it ends at 10 on a texture 8 wide.
    /// </summary>
    [Theory]
    [InlineData("""{ "texture": "Assets/Atlas/UI.spriteatlas.png", "sprites": [ { "name": "a", "rect": [6, 0, 4, 4] } ] }""", "outside")]
    [InlineData("""{ "texture": "Assets/Atlas/none.png", "sprites": [] }""", "missing")]
    [InlineData("""{ "texture": "Assets/Atlas/UI.spriteatlas.png", "sprites": [ { "name": "a", "rect": [0, 0, 1, 1] }, { "name": "a", "rect": [1, 0, 1, 1] } ] }""", "two sprites")]
    public void ABadAtlasIsRefusedWithItsFileAndFault(string json, string fault)
    {
        using var bundle = AtlasBundle(json);
        var ex = Assert.Throws<InvalidDataException>(() => Resources.LoadFromOrThrow(bundle, typeof(SpriteAtlas), "Assets/Atlas/UI.spriteatlas"));
        Assert.Contains("Assets/Atlas/UI.spriteatlas", ex.Message);
        Assert.Contains(fault, ex.Message);
    }

    [Fact]
    public void LateRequestsReachTheListenersOnly()
    {
        SpriteAtlas? answered = null;
        bool called = false;
        // With no listener the request returns false and drops the callback.
        Assert.False(SpriteAtlasManager.RequestAtlas("UI", a => called = true));
        Assert.False(called);

        using var bundle = AtlasBundle("""{ "tag": "UI", "texture": "Assets/Atlas/UI.spriteatlas.png", "sprites": [] }""");
        // Replies before it returns, so the answer is already there when RequestAtlas comes back.
        void Listener(string tag, Action<SpriteAtlas?> reply) => reply(tag == "UI" ? bundle.LoadAsset<SpriteAtlas>("Assets/Atlas/UI.spriteatlas") : null);
        SpriteAtlasManager.AtlasRequested += Listener;
        try
        {
            Assert.True(SpriteAtlasManager.RequestAtlas("UI", a => answered = a));
            Assert.Equal("UI", answered!.Tag);
        }
        finally
        {
            // The event is static; a listener left on it would outlive the bundle it captures.
            SpriteAtlasManager.AtlasRequested -= Listener;
        }
        Assert.Equal(0, SpriteAtlasManager.ListenerCount);
    }
}
