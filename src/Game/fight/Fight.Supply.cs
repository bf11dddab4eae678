using System.Numerics;
using Engine;
using PbGame;

namespace Game;

// Supply boxes: the level's HP and magnet boxes, scheduled at set-up on whole seconds of the clock
// and placed near a random hero by the simulating client once a second.
public sealed partial class Fight
{
    [LuaHidden] public const string SupplyBoxPath = "Assets/RawResources/Fight/FightRole/FightSupply/FightSupplyBox";
    [LuaHidden] public const string SupplyHpPath = "Assets/RawResources/Fight/FightRole/FightSupply/FightSupplyHP";
    [LuaHidden] public const string SupplyMagnetPath = "Assets/RawResources/Fight/FightRole/FightSupply/FightSupplyMagnet";
    [LuaHidden] public const string SupplyBoxHpName = "SupplyBox_Hp";
    [LuaHidden] public const string SupplyBoxMagnetName = "SupplyBox_Magnet";
    [LuaHidden] public const string SupplyHpName = "FightSupplyHP";
    [LuaHidden] public const string SupplyMagnetName = "FightSupplyMagnet";

    /// <summary>The visible half-extent around a hero (world units), on the normal and the big screen.</summary>
    [LuaHidden] public const float ViewHalfWidth = 1.35f, ViewHalfHeight = 2.4f;
    [LuaHidden] public const float BigViewHalfWidth = 1.97f, BigViewHalfHeight = 3.5f;

    /// <summary>
    /// Schedules the boxes the level still owes at random whole seconds from the record's time up to
    /// the last wave's time (exclusive); when nothing is left of that window they fall due at once.
    /// </summary>
    public void InitSupply()
    {
        supplyHpList.Clear();
        supplyMagnetList.Clear();
        checkSupplyDuration = 1f;
        if (cfg == null || fightData == null) return;
        int from = fightData.Time;
        int to = from;
        if (cfg.TimeWaveArrs.Count > 0 && cfg.TimeWaveArrs[^1].Arr.Count > 0) to = cfg.TimeWaveArrs[^1].Arr[^1].Time;
        Schedule(supplyHpList, cfg.SupplyHpNum - fightData.SuppluHpNum, from, to);
        Schedule(supplyMagnetList, cfg.SupplyMagnetNum - fightData.SupplyMagnetNum, from, to);
    }

    private static void Schedule(List<int> list, int n, int from, int to)
    {
        var random = FightRandom.Instance;
        for (int i = 0; i < n; i++) list.Add(to > from ? random.Range(from, to) : from);
        list.Sort();
    }

    /// <summary>
    /// Once a second on the simulating client: at most one due HP box (outside the view) and one due
    /// magnet box (inside it, up and right of the hero), each counted in the record when it is placed,
    /// and the new counts reported to the game server.
    /// </summary>
    public void UpdateSupply()
    {
        if (isMultiGuest || supplyHpList.Count + supplyMagnetList.Count == 0) return;
        checkSupplyDuration -= Time.DeltaTime;
        if (checkSupplyDuration > 0f) return;
        checkSupplyDuration = 1f;
        var data = fightData;
        if (data == null) return;

        float h = isBigScreen ? BigViewHalfWidth : ViewHalfWidth;
        float v = isBigScreen ? BigViewHalfHeight : ViewHalfHeight;
        var random = FightRandom.Instance;
        bool changed = false;

        if (supplyHpList.Count > 0 && time >= supplyHpList[0])
        {
            // The schedule entry is spent either way; the box is only counted once it stands.
            supplyHpList.RemoveAt(0);
            if (GetRandomPlayer() is { } target)
            {
                float rx = random.Range(-h, h);
                float ry = random.Range(-v, v);
                var p = target.Transform.Position;
                var pos = new Vector3(p.X + (rx > 0f ? rx + h : rx - h), p.Y + (ry > 0f ? ry + v : ry - v), p.Z);
                if (PlaceSupplyBox(SupplyBoxHpName, pos, isHp: true))
                {
                    data.SuppluHpNum += 1;
                    changed = true;
                }
            }
        }

        if (supplyMagnetList.Count > 0 && time >= supplyMagnetList[0])
        {
            supplyMagnetList.RemoveAt(0);
            if (GetRandomPlayer() is { } target)
            {
                float rx = random.Range(h / 2f, h);
                float ry = random.Range(v / 2f, v);
                var p = target.Transform.Position;
                if (PlaceSupplyBox(SupplyBoxMagnetName, new Vector3(p.X + rx, p.Y + ry, p.Z), isHp: false))
                {
                    data.SupplyMagnetNum += 1;
                    changed = true;
                }
            }
        }

        if (changed)
            Connection_GS.Instance.SendRPC_Native(new C2G_FightSaveSupply { SupplyHpNum = data.SuppluHpNum, SupplyMagnetNum = data.SupplyMagnetNum });
    }

    /// <summary>Takes a box from the pool, names and places it under the enemy root and registers it; false when none could be made.</summary>
    private bool PlaceSupplyBox(string name, Vector3 worldPos, bool isHp)
    {
        var go = EffectManager.Instance?.GetPool(SupplyBoxPath);
        if (go == null)
        {
            Logger.LogError($"Fight.UpdateSupply: 补给箱 \"{SupplyBoxPath}\" 无法创建");
            return false;
        }
        go.Name = name;
        go.Transform.SetParent(enemyRootT, worldPositionStays: false);
        go.Transform.Position = worldPos;
        RegisterSupplyBox(go, isHp);
        return true;
    }

    /// <summary>Registers a placed box under the next id; a co-op host tells the partner.</summary>
    [LuaHidden]
    public ulong RegisterSupplyBox(GameObject box, bool isHp)
    {
        supplyBoxGuidIdx += 1;
        supplyBoxDic[supplyBoxGuidIdx] = box;
        supplyBoxDic2[box] = supplyBoxGuidIdx;
        if (fightData?.FightType == EFightType.Multiple)
        {
            var p = box.Transform.Position;
            Connection_GS.Instance.SendRPC_Native(new G2G_FightMulti_CreateSupplyBox
            {
                Guid = supplyBoxGuidIdx,
                IsHp = isHp,
                WorldPos = new FloatV2 { X = p.X, Y = p.Y },
            });
        }
        return supplyBoxGuidIdx;
    }
}
