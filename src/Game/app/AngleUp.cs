using System.Numerics;
using Engine;

namespace Game;

/// <summary>Keeps its object upright (world rotation zero) while its parent turns.</summary>
public sealed class AngleUp : Component
{
    protected override void Start() => Transform.Rotation = Quaternion.Identity;

    protected override void Update() => Transform.Rotation = Quaternion.Identity;
}
