namespace Game;

// The random events of the fight: started once each when their window of the clock opens.
public sealed partial class Fight
{
    /// <summary>
    /// On the simulating client, at most once a second, starts each planned event whose window is
    /// open and that has not run yet in this fight. The events step themselves as components.
    /// </summary>
    public void UpdateRandomEvent()
    {
        if (isMultiGuest || fightData == null) return;
        randomEventLogicTime += Engine.Time.DeltaTime;
        if (randomEventLogicTime < 1f) return;
        randomEventLogicTime = 0f;
        int s = (int)time;
        var planned = fightData.RandomEventArr;
        // By index: the repeated field's enumerator would allocate once a second.
        for (int i = 0; i < planned.Count; i++)
        {
            int id = planned[i];
            if (randomEventDic.ContainsKey(id) || !RandomEventRegistry.TryGet(id, out var entry)) continue;
            if (s < entry.StartTime || s > entry.EndTime) continue;
            var e = entry.Create(this);
            if (e == null) continue;
            e.Init(id);
            randomEventDic.Add(id, e);
        }
    }
}
