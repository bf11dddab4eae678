using System.Numerics;
using Engine;
using PbGame;

namespace Game;

// Experience gems: lying gems registered by guid, inactive ones pooled by gem kind, and the merge
// that keeps the lying count near 500.
public sealed partial class Fight
{
    public const string ExpTemplatePath = "Assets/RawResources/Fight/FightRole/FightExp/FightExp";

    private static readonly string[] expTemplatePaths = new string[8];

    /// <summary>The template of gem kind <paramref name="expId"/>.</summary>
    public static string GetExpResPath(int expId)
    {
        if ((uint)expId < (uint)expTemplatePaths.Length) return expTemplatePaths[expId] ??= ExpTemplatePath + expId;
        return ExpTemplatePath + expId;
    }

    /// <summary>
    /// Drops a gem of kind <paramref name="expId"/> worth <paramref name="expNum"/> at the position;
    /// from 500 lying gems on (and without a host guid) the amount goes to a random lying gem
    /// instead, one that is not flying to a hero. The gem, merged or new, is returned.
    /// </summary>
    public GameObject? CreateExp(int expId, int expNum, Vector3 worldPos, ulong multiGuid)
    {
        GameObject? go = null;
        ulong guid = 0;
        int kind = expId, amount = expNum;
        if (multiGuid == 0 && expGoList.Count >= ExpMergeCount)
        {
            var magnet = HeroMagnetAnim.Instance;
            for (int i = 0; i < ExpMergeTries; i++)
            {
                var lying = expGoList[FightRandom.Instance.Range(0, expGoList.Count)];
                if (!IsAlive(lying) || (magnet is not null && magnet.HasGo(lying))) continue;
                // The merged gem keeps its own kind, so it goes back to the pool of its own look.
                kind = GetDropField(lying.Name, 2);
                amount = GetDropField(lying.Name, 3) + expNum;
                lying.Name = ExpDropName(kind, amount);
                guid = expGoDic2.GetValueOrDefault(lying);
                go = lying;
                break;
            }
        }
        if (go is null)
        {
            kind = expId;
            amount = expNum;
            go = GetExpPool(expId) ?? NewDropObject(GetExpResPath(expId));
            if (go is null) return null;
            go.Name = ExpDropName(expId, expNum);
            expGoList.Add(go);
            guid = multiGuid != 0 ? multiGuid : ++expGuidIdx;
            if (expGoDic.TryGetValue(guid, out var old) && !ReferenceEquals(old, go))
            {
                Logger.LogWarning($"Fight.CreateExp: 经验宝石编号 {guid} 已被占用");
                expGoDic2.Remove(old);
                expGoList.Remove(old);
            }
            expGoDic[guid] = go;
            expGoDic2[go] = guid;
        }
        go.Transform.Position = worldPos;
        hero?.MultiAddNewEnemyExp(guid, kind, amount, worldPos);
        return go;
    }

    /// <summary>The oldest inactive gem of that kind, activated; none when there is none.</summary>
    public GameObject? GetExpPool(int expId)
    {
        if (!expPoolDic.TryGetValue(expId, out var queue)) return null;
        while (queue.Count > 0)
        {
            var go = queue.Dequeue();
            if (!IsAlive(go)) continue;
            go.SetActive(true);
            return go;
        }
        return null;
    }

    /// <summary>A collected gem leaves the map and waits, inactive, in the pool of kind <paramref name="expId"/>.</summary>
    public void AddExpPool(int expId, GameObject go)
    {
        if (go is null) return;
        if (expGoDic2.Remove(go, out ulong guid)) expGoDic.Remove(guid);
        expGoList.Remove(go);
        if (!IsAlive(go)) return;
        go.SetActive(false);
        if (!expPoolDic.TryGetValue(expId, out var queue))
        {
            // Room for every gem of the kind made ahead (they all may lie collected at once).
            queue = new Queue<GameObject>(SpareSizes().GemsPerKind);
            expPoolDic[expId] = queue;
        }
        queue.Enqueue(go);
    }

    /// <summary>Idle gems of a kind.</summary>
    [LuaHidden]
    public int ExpPoolCount(int expId) => expPoolDic.TryGetValue(expId, out var queue) ? queue.Count : 0;
}
