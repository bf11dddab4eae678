using System.Numerics;
using Engine;
using Google.Protobuf;
using PbGame;
using ZunNet;

namespace Game;

// Chests, chest reward items, supply boxes and supply items shared by the two clients. The host
// opens what either hero touched and hands out every guid; the guest opens its copies with them.
// A request meant for the host that reaches a guest, or an answer meant for a guest that reaches
// the host, is dropped: acting on it would hand out guids twice.
public sealed partial class Connection_GS
{
    /// <summary>True when this client hosts the running co-op fight.</summary>
    private static bool IsCoopHost(Fight fight) =>
        fight.fightData?.FightType == EFightType.Multiple && fight.hero != null && !fight.isMultiGuest && fight.hero.Guid == fight.hostGuid;

    private static bool IsCoopGuest(Fight fight) =>
        fight.fightData?.FightType == EFightType.Multiple && fight.hero != null && fight.hero.Guid != fight.hostGuid;

    private LogLimit? roleRefused;
    private int roleRefusedFight;

    /// <summary>Logs a message dropped for this client's role; the limit starts again with every fight.</summary>
    private void RefuseForRole(Fight fight, string handler, string why)
    {
        int id = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(fight);
        if (roleRefused == null || roleRefusedFight != id)
        {
            roleRefused = new LogLimit("co-op message for the other role refused");
            roleRefusedFight = id;
        }
        if (roleRefused.Take()) Logger.LogWarning($"Connection_GS.{handler}: {why}; message dropped");
    }

    /// <summary>The partner's hero named as the collector, or null (logged) for the local hero or a stranger.</summary>
    private Hero? PickupPartner(Fight fight, ulong guid, string handler)
    {
        if (fight.playerDic.TryGetValue(guid, out var h) && EngineObject.IsAlive(h) && !ReferenceEquals(h, fight.hero)) return h;
        RefuseForRole(fight, handler, $"guid {guid} is not the partner's hero");
        return null;
    }

    private bool HostOnly(Fight fight, string handler)
    {
        if (IsCoopHost(fight)) return true;
        RefuseForRole(fight, handler, "a request for the host reached a client that is not the co-op host");
        return false;
    }

    private bool GuestOnly(Fight fight, string handler)
    {
        if (IsCoopGuest(fight)) return true;
        RefuseForRole(fight, handler, "the host's answer reached a client that is not a co-op guest");
        return false;
    }

    public void G2G_FightMulti_OpenChestRequest(string msgType, IMessage msg)
    {
        if (msg is not G2G_FightMulti_OpenChestRequest m) return;
        RunCoop(nameof(G2G_FightMulti_OpenChestRequest), m, static (self, fight, m) =>
        {
            if (!self.HostOnly(fight, nameof(G2G_FightMulti_OpenChestRequest))) return;
            // Gone or in a magnet flight already: the host's own opening reaches the guest instead.
            if (!fight.chestDic.TryGetValue(m.Guid, out var go) || !EngineObject.IsAlive(go) || HeroMagnetAnim.Instance?.HasGo(go) == true) return;
            int kind = Fight.GetDropKind(go.Name);
            if (kind != (int)EFightDrop.DevilChest && kind != (int)EFightDrop.BossChest) return;
            fight.OpenChest(go, kind == (int)EFightDrop.BossChest, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        });
    }

    public void G2G_FightMulti_OpenChest(string msgType, IMessage msg)
    {
        if (msg is not G2G_FightMulti_OpenChest m) return;
        RunCoop(nameof(G2G_FightMulti_OpenChest), m, static (self, fight, m) =>
        {
            if (!self.GuestOnly(fight, nameof(G2G_FightMulti_OpenChest))) return;
            if (!fight.chestDic.TryGetValue(m.Guid, out var go) || !EngineObject.IsAlive(go))
            {
                self.KeepEarlyChestOpen(fight, m);
                return;
            }
            OpenChestCopy(fight, go, m);
        });
    }

    private static void OpenChestCopy(Fight fight, GameObject go, G2G_FightMulti_OpenChest m)
    {
        switch (Fight.GetDropKind(go.Name))
        {
            case (int)EFightDrop.BossChest:
                fight.OpenChest(go, true, m.GoldGuid, m.RoleExpGuid, m.PaperGuid, m.EquipGrayGuid, m.EquipGreenGuid, m.EquipBlueGuid,
                    m.Rod1Guid, m.Rod2Guid, m.Rod3Guid, m.Rod4Guid);
                break;
            case (int)EFightDrop.DevilChest:
                fight.OpenChest(go, false, m.GoldGuid, m.RoleExpGuid, m.PaperGuid, m.EquipGrayGuid, m.EquipGreenGuid, 0, 0, 0, 0, 0);
                break;
        }
    }

    // An open message can overtake its chest's record: the host made the chest and its hero took
    // it within one frame (a frame of two physics steps), before the snapshot went out. The open
    // waits for the record, which comes with the next snapshot; a chest the counter has passed is
    // gone, not still to come.
    private const int MaxEarlyChestOpens = 32;
    private readonly LogLimit earlyChestFull = new("co-op chest opens waiting for their chest");
    private readonly Dictionary<ulong, G2G_FightMulti_OpenChest> earlyChestOpens = [];
    private readonly List<ulong> earlyChestScratch = [];
    private int earlyChestOpensFight;

    private void KeepEarlyChestOpen(Fight fight, G2G_FightMulti_OpenChest m)
    {
        int id = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(fight);
        if (earlyChestOpensFight != id)
        {
            earlyChestOpens.Clear();
            earlyChestOpensFight = id;
        }
        earlyChestScratch.Clear();
        foreach (var guid in earlyChestOpens.Keys) if (guid <= fight.chestGuidIdx) earlyChestScratch.Add(guid);
        foreach (var guid in earlyChestScratch) earlyChestOpens.Remove(guid);
        if (m.Guid <= fight.chestGuidIdx) return;
        if (earlyChestOpens.Count >= MaxEarlyChestOpens && !earlyChestOpens.ContainsKey(m.Guid))
        {
            if (earlyChestFull.Take())
                Logger.LogWarning($"Connection_GS.G2G_FightMulti_OpenChest: chest {m.Guid} is not here and {MaxEarlyChestOpens} opens wait already; message dropped");
            return;
        }
        earlyChestOpens[m.Guid] = m;
    }

    /// <summary>The chest record brought a chest whose open message came first: it opens now, before the snapshot's sweep.</summary>
    private void OpenEarlyChest(Fight fight, ulong guid)
    {
        if (earlyChestOpens.Count == 0 || earlyChestOpensFight != System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(fight)
            || !earlyChestOpens.Remove(guid, out var m) || !fight.chestDic.TryGetValue(guid, out var go) || !EngineObject.IsAlive(go))
            return;
        OpenChestCopy(fight, go, m);
    }

    public void G2G_FightMulti_GetChestItem(string msgType, IMessage msg)
    {
        if (msg is not G2G_FightMulti_GetChestItem m) return;
        RunCoop(nameof(G2G_FightMulti_GetChestItem), m, static (self, fight, m) =>
        {
            // The collector must be the partner; a stranger's or the local hero's pick-up changes nothing.
            var player = self.PickupPartner(fight, m.PlayerGuid, nameof(G2G_FightMulti_GetChestItem));
            if (player == null || !fight.chestItemDic.TryGetValue(m.ChestItemGuid, out var go) || !EngineObject.IsAlive(go)) return;
            TweenForLua.GetTweenManager().KillTweensOf(go.Transform);
            if (Fight.TryGetDropField(go.Name, 1, out int kind) && Fight.TryGetDropField(go.Name, 2, out int num))
                fight.AddDropReward((EFightDrop)kind, num);
            var col = go.GetComponentInChildren<Collider2D>(true);
            if (col != null) col.Enabled = false;
            fight.chestItemDic.Remove(m.ChestItemGuid);
            fight.chestItemDic2.Remove(go);
            EngineObject.Destroy(go);
            var effects = EffectManager.Instance;
            if (effects?.GetPool(Hero.EffectPath_GetReward) is { } effect)
            {
                effect.Transform.SetParent(player.BodyCenter ?? player.Transform, false);
                effect.Transform.LocalPosition = Vector3.Zero;
                effects.AddPool(Hero.EffectPath_GetReward, effect, 1f);
            }
        });
    }

    public void G2G_FightMulti_CreateSupplyBox(string msgType, IMessage msg)
    {
        if (msg is not G2G_FightMulti_CreateSupplyBox m) return;
        RunCoop(nameof(G2G_FightMulti_CreateSupplyBox), m, static (self, fight, m) =>
        {
            if (!self.GuestOnly(fight, nameof(G2G_FightMulti_CreateSupplyBox))) return;
            if (!TryPoint(m.WorldPos, out float x, out float y)) return;
            fight.MultiCreateSupplyBox(m.Guid, m.IsHp, x, y);
        });
    }

    public void G2G_FightMulti_OpenSupplyBox_Request(string msgType, IMessage msg)
    {
        if (msg is not G2G_FightMulti_OpenSupplyBox_Request m) return;
        RunCoop(nameof(G2G_FightMulti_OpenSupplyBox_Request), m, static (self, fight, m) =>
        {
            if (!self.HostOnly(fight, nameof(G2G_FightMulti_OpenSupplyBox_Request))) return;
            fight.MultiOpenSupplyBoxRequest(m.Guid);
        });
    }

    public void G2G_FightMulti_OpenSupplyBox(string msgType, IMessage msg)
    {
        if (msg is not G2G_FightMulti_OpenSupplyBox m) return;
        RunCoop(nameof(G2G_FightMulti_OpenSupplyBox), m, static (self, fight, m) =>
        {
            if (!self.GuestOnly(fight, nameof(G2G_FightMulti_OpenSupplyBox))) return;
            fight.MultiOpenSupplyBox(m.Guid, m.SupplyItemGuid);
        });
    }

    public void G2G_FightMulti_CreatSupplyItem(string msgType, IMessage msg)
    {
        if (msg is not G2G_FightMulti_CreatSupplyItem m) return;
        RunCoop(nameof(G2G_FightMulti_CreatSupplyItem), m, static (self, fight, m) =>
        {
            if (!self.GuestOnly(fight, nameof(G2G_FightMulti_CreatSupplyItem))) return;
            if (m.Guid == 0 || fight.supplyItemDic.ContainsKey(m.Guid) || !TryPoint(m.WorldPos, out float x, out float y)) return;
            string path = m.IsHp ? Fight.SupplyHpPath : Fight.SupplyMagnetPath;
            var go = EffectManager.Instance?.GetPool(path);
            if (go == null)
            {
                Logger.LogError($"Connection_GS.G2G_FightMulti_CreatSupplyItem: 补给 \"{path}\" 无法创建");
                return;
            }
            go.Name = m.IsHp ? Fight.SupplyHpName : Fight.SupplyMagnetName;
            go.Transform.SetParent(fight.heroRoot, worldPositionStays: false);
            go.Transform.Position = new Vector3(x, y, 0f);
            fight.supplyItemDic[m.Guid] = go;
            fight.supplyItemDic2[go] = m.Guid;
        });
    }

    public void G2G_FightMulti_UseSupplyItem(string msgType, IMessage msg)
    {
        if (msg is not G2G_FightMulti_UseSupplyItem m) return;
        RunCoop(nameof(G2G_FightMulti_UseSupplyItem), m, static (self, fight, m) =>
        {
            var player = self.PickupPartner(fight, m.PlayerGuid, nameof(G2G_FightMulti_UseSupplyItem));
            if (player == null || !fight.supplyItemDic.TryGetValue(m.Guid, out var go) || !EngineObject.IsAlive(go)) return;
            if (go.Name == Fight.SupplyHpName)
            {
                Tonebox.Instance?.playOneShot(ResourceManager.LoadAudioClip(Hero.SEPath_SupplyHp), 1f);
                var effects = EffectManager.Instance;
                if (effects?.GetPool(Hero.EffectPath_SupplyHp) is { } effect)
                {
                    if (fight.effectRootT != null) effect.Transform.SetParent(fight.effectRootT, false);
                    effect.Transform.Position = player.Transform.Position;
                    effects.AddPool(Hero.EffectPath_SupplyHp, effect, 2f);
                }
            }
            fight.supplyItemDic.Remove(m.Guid);
            fight.supplyItemDic2.Remove(go);
            var col = go.GetComponentInChildren<Collider2D>(true);
            if (col != null) col.Enabled = false;
            EngineObject.Destroy(go);
        });
    }

    /// <summary>A message's world point; absent reads as the origin, a non-finite one is refused.</summary>
    private static bool TryPoint(FloatV2? p, out float x, out float y)
    {
        x = p?.X ?? 0f;
        y = p?.Y ?? 0f;
        return float.IsFinite(x) && float.IsFinite(y);
    }
}
