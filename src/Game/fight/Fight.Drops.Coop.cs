namespace Game;

// The brightness item of a boss chest opened with the host's guids: the open message has no guid
// for it, so it takes the host's own order, one after the last unit of the runs before it (or one
// before the first rod when nothing comes before it).
public sealed partial class Fight
{
    private static ulong MirroredBrightnessGuid(ulong anyGiven, string chestName, ulong gold, ulong roleExp, ulong paper,
        ulong gray, ulong green, ulong blue, ulong rod1, ulong rod2, ulong rod3, ulong rod4)
    {
        // An opening that hands out its own guids counts on from the counter.
        if (anyGiven == 0) return 0;
        ulong last = 0;
        last = Math.Max(last, gold);
        last = Math.Max(last, roleExp);
        last = Math.Max(last, paper);
        last = Math.Max(last, LastOfRun(gray, GetDropField(chestName, 5)));
        last = Math.Max(last, LastOfRun(green, GetDropField(chestName, 6)));
        last = Math.Max(last, LastOfRun(blue, GetDropField(chestName, 7)));
        if (last != 0) return last + 1;
        foreach (ulong r in (ReadOnlySpan<ulong>)[rod1, rod2, rod3, rod4])
            if (r > 1) return r - 1;
        return 0;
    }

    private static ulong LastOfRun(ulong first, int units) => first == 0 || units <= 0 ? 0 : first + (ulong)(units - 1);
}
