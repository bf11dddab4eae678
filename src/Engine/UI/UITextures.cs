namespace Engine;

/// <summary>Textures the UI draws with when a widget names none.</summary>
public static class UITextures
{
    private static Texture2D? white;

    /// <summary>A small opaque white texture: plain colour rectangles are drawn with it.</summary>
    public static Texture2D White
    {
        get
        {
            if (white == null)
            {
                var px = new byte[4 * 4 * 4];
                Array.Fill(px, (byte)255);
                white = new Texture2D(4, 4, px) { Name = "UI white" };
            }
            return white;
        }
    }
}
