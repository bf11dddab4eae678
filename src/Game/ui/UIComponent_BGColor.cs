using Engine;

namespace Game;

/// <summary>Gives its target image one of its colours when it starts, never the one the last background took while there is another.</summary>
public sealed class UIComponent_BGColor : Component
{
    /// <summary>The colour index the last background took; shared by every background, -1 at start.</summary>
    public static int curIdx = -1;

    /// <summary>Draws the colour; tests put a seeded one here.</summary>
    public static Random RandomSource { get; set; } = new();

    public Image? target;
    public Color[] colors = [];

    protected override void Start()
    {
        if (colors.Length == 0) return;
        int idx;
        if (colors.Length == 1)
        {
            idx = 0;
        }
        else
        {
            bool exclude = curIdx >= 0 && curIdx < colors.Length;
            idx = RandomSource.Next(colors.Length - (exclude ? 1 : 0));
            if (exclude && idx >= curIdx) idx++;
        }
        curIdx = idx;
        if (target != null) target.Color = colors[idx];
    }
}
