/*
 * Turns whatever touches the hero's magnet into healing, buffs, experience, chests or counted
 * rewards. The name of the entering object is the only input: MagnetEnter sorts by it, and
 * TryDropField reads the numbers packed into drop names. MagnetSupplyAnim and MagnetDropAnim then
 * apply the effect and dispose of the object. Both keep the paired item tables of the current
 * Fight in step and, in a co-op fight, send a message with the item's guid.
 */
using System.Numerics;
using Engine;
using PbGame;

namespace Game;

// Pick-ups: what enters the magnet is dispatched by its object name (supply items, story NPCs,
// drop names); gems fly to the hero first, everything else is taken at once.
public sealed partial class Hero
{
    [LuaHidden] public const string SupplyHpName = "FightSupplyHP";
    [LuaHidden] public const string SupplyMagnetName = "FightSupplyMagnet";
    [LuaHidden] public const string SEPath_SupplyHp = "Assets/RawResources/Music/SE/Fight/SE_SupplyHp.wav";
    [LuaHidden] public const string EffectPath_SupplyHp = "Assets/RawResources/Fight/FightEffect/FightEffect_SupplyHp/FightEffect_SupplyHp";
    [LuaHidden] public const string EffectPath_GetReward = "Assets/RawResources/Fight/FightEffect/FightEffect_GetReward/FightEffect_GetReward";

    // Made once: handing the method group to each flight would allocate a delegate per gem.
    private Action<Collider2D>? magnetDropCallback;

    /// <summary>What entered the magnet, by the entering object's name.</summary>
    [LuaHidden]
    public void MagnetEnter(Collider2D col)
    {
        string name = col.GameObject.Name;
        // Supply names hold no "_" fields, so they must be caught before the drop parse, which
        // would reject them with a warning.
        if (name == SupplyHpName || name == SupplyMagnetName)
        {
            MagnetSupplyAnim(col);
            return;
        }
        if (name.StartsWith("StoryNpc", StringComparison.Ordinal))
        {
            // The prefix is 8 characters long, so "StoryNpc4" parses as 4. Signs and spaces are
            // refused, and a number outside 1 to 8 falls through to the drop parse.
            if (int.TryParse(name.AsSpan(8), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)
                && n is >= 1 and <= 8)
            {
                var data = Fight.Instance?.fightData;
                // Touching the NPC again is harmless, as NpcFollow returns early when the flag is
                // unchanged.
                if (n == 4 && data is { LevelsType: ELevelsType.Main, FightType: EFightType.Single, LevelsId: 1 }) NpcFollow(4, true);
                return;
            }
        }
        if (!TryDropField(name, 1, out int kind) || kind < (int)EFightDrop.Exp || kind > (int)EFightDrop.Rod4)
        {
            Logger.LogWarning($"Hero.MagnetEnter: \"{name}\" 不是可拾取的物体，忽略");
            return;
        }
        if (kind == (int)EFightDrop.Exp)
        {
            var anim = HeroMagnetAnim.Instance;
            // With no flight animator the gem is taken at once, so its experience still counts.
            if (anim != null) anim.AddAnim(col, this, magnetDropCallback ??= MagnetDropAnim);
            else MagnetDropAnim(col);
            return;
        }
        MagnetDropAnim(col);
    }

    /// <summary>
    /// Field <paramref name="index"/> of a drop name (fields joined by "_", field 0 the prefix word)
    /// as an integer; false when the name has no such field or it is not a number.
    /// </summary>
    [LuaHidden]
    public static bool TryDropField(string name, int index, out int value)
    {
        // Set first so that a missing field leaves 0, which callers that ignore the result rely
        // on. For "X_3_25", index 1 skips "X_" and cuts "3_25" to "3"; index 2 leaves "25"; index
        // 3 finds no further "_" and returns false.
        value = 0;
        var rest = name.AsSpan();
        for (int i = 0; i < index; i++)
        {
            int cut = rest.IndexOf('_');
            if (cut < 0) return false;
            rest = rest[(cut + 1)..];
        }
        int end = rest.IndexOf('_');
        if (end >= 0) rest = rest[..end];
        return int.TryParse(rest, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Takes a supply item: the HP item heals, the magnet item gives the magnet buff; the item goes.</summary>
    public void MagnetSupplyAnim(Collider2D col)
    {
        var go = col.GameObject;
        var fight = Fight.Instance;
        if (go.Name == SupplyHpName)
        {
            // The shares add up: with buffs 703 and 711 it is 0.15 + 0.05, so a MaxHP of 200 heals
            // about 40 plus BaseFoodRecovery. The sum is capped at MaxHP, and the item is used up
            // even at full HP.
            float f = HasBuff(703) ? 0.15f : 0.10f;
            if (HasBuff(711)) f += 0.05f;
            if (GetEquipQualityBuff(817) is { } b817) f += b817.cfg.Value;
            HP = Math.Min(MaxHP, HP + BaseFoodRecovery + ToInt(f * MaxHP));
            Tonebox.Instance?.playOneShot(ResourceManager.LoadAudioClip(SEPath_SupplyHp), 1f);
            var effects = EffectManager.Instance;
            var effect = effects?.GetPool(EffectPath_SupplyHp);
            if (effect != null)
            {
                if (fight?.effectRootT != null) effect.Transform.SetParent(fight.effectRootT, false);
                // Set after the parent, because a reparent that keeps local values would move the
                // effect.
                effect.Transform.Position = Transform.Position;
                effects!.AddPool(EffectPath_SupplyHp, effect, 2f);
            }
        }
        else AddBuff(Fight.MagnetBuffId);
        if (fight != null)
        {
            // The object's entry yields the guid that the second table and the co-op message need.
            fight.supplyItemDic2.Remove(go, out ulong guid);
            fight.supplyItemDic.Remove(guid);
            if (fight.fightData?.FightType == EFightType.Multiple)
                Connection_GS.Instance.SendRPC_Native(new G2G_FightMulti_UseSupplyItem { Guid = guid, PlayerGuid = Guid });
        }
        Destroy(go);
    }

    /// <summary>Takes a drop by its drop name: a gem gives experience, a chest opens, a reward item is counted.</summary>
    public void MagnetDropAnim(Collider2D col)
    {
        var go = col.GameObject;
        string name = go.Name;
        var fight = Fight.Instance;
        // Gems arrive here from a callback, so the fight is checked and the name parsed again;
        // with no fight the object is left untouched.
        if (fight == null || !TryDropField(name, 1, out int kind)) return;
        switch (kind)
        {
            case (int)EFightDrop.Exp:
            {
                MultiRemoveNewEnemyExp(go);
                // "X_k_2_15" gives gem id 2 and 15 experience.
                TryDropField(name, 3, out int exp);
                TryDropField(name, 2, out int expId);
                AddFightExp(exp);
                fight.AddExpPool(expId, go);
                // The pooled gem can be handed out again, so its collider must be on.
                col.Enabled = true;
                break;
            }
            case (int)EFightDrop.DevilChest:
            case (int)EFightDrop.BossChest:
                // In co-op only the host's hero opens the chest; another hero sends a request with
                // its guid and leaves it in place.
                if (fight.fightData?.FightType != EFightType.Multiple || Guid == fight.hostGuid)
                    fight.OpenChest(go, kind == (int)EFightDrop.BossChest, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
                else
                    Connection_GS.Instance.SendRPC_Native(new G2G_FightMulti_OpenChestRequest { Guid = fight.chestDic2.GetValueOrDefault(go) });
                break;
            case >= (int)EFightDrop.Gold and <= (int)EFightDrop.Rod4:
            {
                TryDropField(name, 2, out int num);
                fight.AddDropReward((EFightDrop)kind, num);
                // Switched off first so the item cannot be picked up twice should the object
                // outlive this call.
                col.Enabled = false;
                fight.chestItemDic2.Remove(go, out ulong guid);
                fight.chestItemDic.Remove(guid);
                Destroy(go);
                var effects = EffectManager.Instance;
                var effect = effects?.GetPool(EffectPath_GetReward);
                if (effect != null)
                {
                    // Parented to the body, so unlike the healing effect it moves with the hero
                    // for its one second.
                    effect.Transform.SetParent(BodyCenter ?? Transform, false);
                    effect.Transform.LocalPosition = Vector3.Zero;
                    effects!.AddPool(EffectPath_GetReward, effect, 1f);
                }
                if (fight.fightData?.FightType == EFightType.Multiple)
                    Connection_GS.Instance.SendRPC_Native(new G2G_FightMulti_GetChestItem { PlayerGuid = Guid, ChestItemGuid = guid });
                break;
            }
        }
    }
}
