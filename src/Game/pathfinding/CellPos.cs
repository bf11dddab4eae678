namespace Game;

/// <summary>A cell of a map's tile grid. Z is carried along but never tested by the path code.</summary>
public readonly record struct CellPos(int X, int Y, int Z = 0);
