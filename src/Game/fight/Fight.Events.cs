using Engine;
using PbGame;

namespace Game;

// The random events of the fight: started on the 300-second grid of the fight clock, stepped every
// frame, and on the co-op host sent to the guest every frame.
public sealed partial class Fight
{
    /// <summary>The first window is [1, 240] s of the fight clock; entry i's is 300 × i later.</summary>
    [LuaHidden] public const int RandomEventWindowStart = 1, RandomEventWindowEnd = 240, RandomEventWindowStep = 300;

    // Ids of the list that have no event class in this build, logged once each.
    private readonly HashSet<int> randomEventUnbuiltLogged = [];

    /// <summary>
    /// Once a frame after the clock step: on the simulating client, once a second, the start check;
    /// then every running event's step on every client; then the co-op host's snapshot.
    /// </summary>
    public void UpdateRandomEvent()
    {
        if (fightData == null || fightData.RandomEventArr.Count == 0) return;
        bool simulating = RandomEventBase.IsSimulating();
        if (simulating && !randomEventSimulating) TakeOverRandomEvents();
        randomEventSimulating = simulating;
        if (simulating)
        {
            randomEventLogicTime += Time.DeltaTime;
            if (randomEventLogicTime >= 1f)
            {
                randomEventLogicTime = 0f;
                CheckRandomEventStart();
            }
        }
        if (randomEventDic.Count == 0) return;
        foreach (var e in randomEventDic.Values)
        {
            if (e.IsStop) continue;
            try
            {
                e.Update();
            }
            catch (Exception ex)
            {
                // One event's fault must not stop the others nor the fight's step.
                Logger.LogError($"Fight.UpdateRandomEvent: {e.GetType().Name} 出错：{ex}");
            }
        }
        if (RandomEventBase.IsCoopHost()) SendRandomEventSnapshot(RandomEventBase.BuildSnapshot(randomEventDic));
    }

    // Whether this client ran the events' rules in the last frame step.
    private bool randomEventSimulating;

    /// <summary>
    /// This client has become the simulating one (a guest that took the host role over): the
    /// events it mirrored get the budget of the fight's record and carry on from what it mirrored.
    /// </summary>
    [LuaHidden]
    public void TakeOverRandomEvents()
    {
        if (randomEventDic.Count == 0) return;
        var (gold, paper) = RandomEventBudget(cfg);
        foreach (var e in randomEventDic.Values) e.TakeOver(gold, paper);
        Logger.Log($"Fight: 本机接手 {randomEventDic.Count} 个随机事件");
    }

    /// <summary>Whether entry <paramref name="index"/> of the list may start at that clock (both ends included).</summary>
    [LuaHidden]
    public static bool InRandomEventWindow(int index, float clock) =>
        clock >= RandomEventWindowStart + RandomEventWindowStep * index && clock <= RandomEventWindowEnd + RandomEventWindowStep * index;

    /// <summary>Starts every listed event whose window holds the clock and that has not started in this fight.</summary>
    [LuaHidden]
    public void CheckRandomEventStart()
    {
        var list = fightData!.RandomEventArr;
        // By index: the repeated field's enumerator would allocate.
        for (int i = 0; i < list.Count; i++)
        {
            int id = list[i];
            if (id is < RandomEventBase.MinId or > RandomEventBase.MaxId || randomEventDic.ContainsKey(id)) continue;
            if (!InRandomEventWindow(i, time)) continue;
            StartRandomEvent(id);
        }
    }

    /// <summary>
    /// Makes the event of that id with the level's budgets and keeps it; nothing when it ran
    /// already or has no event class. Returns the event kept under the id, or null.
    /// </summary>
    [LuaHidden]
    public RandomEventBase? StartRandomEvent(int id)
    {
        if (randomEventDic.TryGetValue(id, out var old)) return old;
        if (!RandomEventBase.IsBuilt(id))
        {
            if (randomEventUnbuiltLogged.Add(id)) Logger.LogWarning($"Fight: 随机事件 {id} 在此版本中没有实现，跳过");
            return null;
        }
        var (gold, paper) = RandomEventBudget(cfg);
        var e = RandomEventBase.Create(id, gold, paper, null);
        if (e == null) return null;
        randomEventDic.Add(id, e);
        return e;
    }

    /// <summary>
    /// The budget of every event of the level: its gold and paper split over its time-wave arrays
    /// (integer division), gold at least 1. A level without arrays gives gold 1 and paper 0.
    /// </summary>
    [LuaHidden]
    public static (int Gold, int Paper) RandomEventBudget(CfgNewLevels? level)
    {
        int n = level?.TimeWaveArrs.Count ?? 0;
        if (n <= 0) return (1, 0);
        return (Math.Max(1, level!.RandomEventGold / n), level.RandomEventPaper / n);
    }

    /// <summary>Hands the host's snapshot to the game-server connection, which drops it when not working.</summary>
    [LuaHidden]
    public void SendRandomEventSnapshot(G2G_FightMulti_RandomEvent snapshot) => Connection_GS.Instance.SendRPC_Native(snapshot);
}
