namespace Game;

/// <summary>
/// The random events a fight can start, by event id: the window of the fight clock (whole
/// seconds, both ends included) in which it starts, and how it is made. Empty until the random
/// events register themselves; the fight starts nothing for an id without an entry.
/// </summary>
public static class RandomEventRegistry
{
    public sealed record Entry(int StartTime, int EndTime, Func<Fight, RandomEventBase?> Create);

    private static readonly Dictionary<int, Entry> entries = [];

    public static void Register(int eventId, Entry entry) => entries[eventId] = entry;

    public static bool TryGet(int eventId, out Entry entry) => entries.TryGetValue(eventId, out entry!);

    public static void Clear() => entries.Clear();
}
