/*
 * Describes a half-open box of grid cells by its low corner and its size; both corners are derived
 * from those two values, which are also what equality and hashing compare.
 */
namespace Engine;

/// <summary>A box of whole-number cells: <see cref="Min"/> included, <see cref="Max"/> excluded.</summary>
public readonly struct BoundsInt : IEquatable<BoundsInt>
{
    public BoundsInt(Vector3Int position, Vector3Int size)
    {
        Position = position;
        Size = size;
    }

    public Vector3Int Position { get; }
    public Vector3Int Size { get; }
    public Vector3Int Min => Position;
    public Vector3Int Max => Position + Size;

    /// <summary>
    /// Min (0, 0, 0) with maxExclusive (3, 2, 1) gives size (3, 2, 1), so X cells 0 to 2 are
    /// inside.
    /// </summary>
    public static BoundsInt MinMax(Vector3Int min, Vector3Int maxExclusive) => new(min, maxExclusive - min);

    /// <summary>
    /// A zero size on one axis leaves the box empty, so a flat area needs a Z size of 1.
    /// </summary>
    public bool Contains(Vector3Int p)
        => p.X >= Position.X && p.Y >= Position.Y && p.Z >= Position.Z && p.X < Max.X && p.Y < Max.Y && p.Z < Max.Z;

    public bool Equals(BoundsInt o) => Position == o.Position && Size == o.Size;
    public override bool Equals(object? obj) => obj is BoundsInt b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(Position, Size);
    public static bool operator ==(BoundsInt a, BoundsInt b) => a.Equals(b);
    public static bool operator !=(BoundsInt a, BoundsInt b) => !a.Equals(b);
    public override string ToString() => $"BoundsInt(min {Min}, size {Size})";
}
