using System.Numerics;

namespace Game;

/// <summary>
/// Area effects. Until the area-effect work lands, <see cref="CreateAoe"/> records the request on
/// the fight scene's <see cref="AoeManager"/> and logs it; it makes no object.
/// </summary>
public sealed partial class Aoe
{
    public static Aoe? CreateAoe(RoleBase? role, int id, RoleBase? onRole, Vector3 worldPos, int attack,
        float moveSpeedRatio, float durationRatio, float scaleRatio, float attackIntervalRatio)
    {
        AoeManager.Instance?.requestedAoeIds.Add(id);
        Logger.Log($"Aoe.CreateAoe: 范围效果 {id} 攻击 {attack} 位置 ({worldPos.X:0.##}, {worldPos.Y:0.##})（范围效果尚未实现）");
        return null;
    }
}
