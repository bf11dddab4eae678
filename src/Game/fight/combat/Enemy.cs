namespace Game;

// The least of the enemy that the fight's queries need; the enemy work fills it.
public sealed partial class Enemy : RoleBase
{
}
