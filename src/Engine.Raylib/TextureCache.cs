using Raylib_cs;
using NativeImage = Raylib_cs.Image;
using NativeTexture = Raylib_cs.Texture2D;

namespace Engine.RaylibBackend;

/// <summary>Engine textures on the GPU: uploaded on first use, updated after their pixels change, freed when they die.</summary>
internal sealed unsafe class TextureCache
{
    private readonly List<Texture2D> uploaded = [];
    private int framesSinceSweep;

    /// <summary>The GPU texture id of <paramref name="t"/>, uploading it first when needed.</summary>
    public uint Get(Texture2D t)
    {
        if (t.BackendHandle != 0 && t.BackendVersion == t.Version) return (uint)t.BackendHandle;
        fixed (byte* p = t.Pixels)
        {
            if (t.BackendHandle != 0 && t.BackendWidth == t.Width && t.BackendHeight == t.Height)
            {
                Rlgl.UpdateTexture((uint)t.BackendHandle, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
                Raylib.SetTextureWrap(GetNativeUnchecked(t), Wrap(t));
            }
            else
            {
                if (t.BackendHandle != 0) Rlgl.UnloadTexture((uint)t.BackendHandle);
                else uploaded.Add(t);
                var image = new NativeImage { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var native = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(native, t.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
                Raylib.SetTextureWrap(native, Wrap(t));
                t.BackendHandle = native.Id;
                t.BackendWidth = t.Width;
                t.BackendHeight = t.Height;
            }
        }
        t.BackendVersion = t.Version;
        return (uint)t.BackendHandle;
    }

    private static TextureWrap Wrap(Texture2D t) => t.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp;

    private static NativeTexture GetNativeUnchecked(Texture2D t)
        => new() { Id = (uint)t.BackendHandle, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>The native texture of an engine texture (benchmarks draw it with raw calls).</summary>
    public NativeTexture GetNative(Texture2D t)
    {
        uint id = Get(t);
        return new NativeTexture { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>
    /// Uploads up to <paramref name="most"/> textures that loads made and nothing has drawn yet; those
    /// drawn or destroyed meanwhile leave the queue without a cost (a few dozen a frame at most).
    /// </summary>
    public void UploadDecoded(int most)
    {
        int uploads = 0;
        for (int looked = 0; looked < 32 && Resources.TryNextDecodedTexture(take: false, out var t); looked++)
        {
            bool done = t.IsDestroyed || t.BackendHandle != 0;
            if (!done && uploads >= most) return;
            Resources.TryNextDecodedTexture(take: true, out t);
            if (done || t.IsDestroyed || t.BackendHandle != 0) continue;
            Get(t);
            uploads++;
        }
    }

    /// <summary>Every few seconds, frees the GPU copies of destroyed textures.</summary>
    public void Sweep()
    {
        if (++framesSinceSweep < 300) return;
        framesSinceSweep = 0;
        for (int i = uploaded.Count - 1; i >= 0; i--)
        {
            var t = uploaded[i];
            if (!t.IsDestroyed) continue;
            Release(t);
            uploaded.RemoveAt(i);
        }
    }

    public void ReleaseAll()
    {
        foreach (var t in uploaded) Release(t);
        uploaded.Clear();
    }

    private static void Release(Texture2D t)
    {
        if (t.BackendHandle != 0) Rlgl.UnloadTexture((uint)t.BackendHandle);
        t.BackendHandle = 0;
        t.BackendVersion = -1;
    }
}
