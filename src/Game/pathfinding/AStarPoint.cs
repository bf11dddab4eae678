namespace Game;

public sealed partial class PathFinder
{
    /// <summary>A search node: a grid position, its id, its parent's id and its costs.</summary>
    public struct AStarPoint
    {
        public int X;
        public int Y;
        public int PosId;
        public int ParentPosId;
        public int G;
        public int H;

        public AStarPoint(int x, int y, int height)
        {
            X = x;
            Y = y;
            PosId = y + x * height;
            ParentPosId = -1;
            G = 0;
            H = -1;
        }

        public readonly int F => G + H;
    }

    /// <summary>Receives the path from start to end, both included, or null when there is none.</summary>
    public delegate void ResultCallback(GridPos[]? path);
}
