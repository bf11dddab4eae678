namespace Game;

/// <summary>A position inside a walkable grid: the x and y that index its point array.</summary>
public readonly record struct GridPos(int X, int Y)
{
    public static GridPos Of(PbGame.IntV2 v) => new(v.X, v.Y);
}
