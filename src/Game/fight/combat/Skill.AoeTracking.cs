namespace Game;

// The area effects a skill released and keeps under its control; an effect that ends leaves the
// list of the skill that tracks it.
public sealed partial class Skill
{
    public readonly List<Aoe> releaseControllAoeList = [];
}
