using static Game.BossActionBase.eBossAction;

namespace Game;

/// <summary>A duration range in whole seconds, upper end excluded; a range with no width is that fixed value.</summary>
public readonly record struct BossRange(int Lo, int Hi)
{
    public static BossRange Fixed(int seconds) => new(seconds, seconds);

    public float Draw() => Hi > Lo ? FightRandom.Instance.Range(Lo, Hi) : Lo;
}

/// <summary>A constant for each boss variant 1 to 5; any other variant takes variant 5's, as its list is the last branch's.</summary>
public sealed class ByVariant<T>(T v1, T v2, T v3, T v4, T v5)
{
    private readonly T[] values = [v1, v2, v3, v4, v5];

    public T For(int variantId) => variantId is >= 1 and <= 5 ? values[variantId - 1] : values[4];

    /// <summary>One value for variants 1–2, one for 3–4, one for 5.</summary>
    public static ByVariant<T> Groups(T v12, T v34, T v5) => new(v12, v12, v34, v34, v5);

    /// <summary>One value for variants 1–4, one for 5.</summary>
    public static ByVariant<T> FourOne(T v14, T v5) => new(v14, v14, v14, v14, v5);

    /// <summary>One value for variants 1–2, one for 3–5.</summary>
    public static ByVariant<T> TwoThree(T v12, T v35) => new(v12, v12, v35, v35, v35);

    public static ByVariant<T> All(T v) => new(v, v, v, v, v);
}

/// <summary>Which states a to-point walk plays: "Move" at start and after pauses with "Idle" at pauses, none, or one state at its start only.</summary>
public enum BossWalkStates
{
    Standard,
    None,
    IdleAtStart,
    MoveAtStart,
}

/// <summary>A hold: the state played (none: null), its duration, the skills added in order.</summary>
public sealed record BossHold(string? State, ByVariant<BossRange> Duration, int[] Skills);

/// <summary>A to-point walk: speed, walk time, pause, states, skills, and whether a first step without a player retries after 1 s.</summary>
public sealed record BossWalk(ByVariant<int> Speed, float Time, ByVariant<BossRange> Pause, BossWalkStates States, int[] Skills, bool Retry);

/// <summary>A follow walk: speed, walk time, chase and stand times, skills.</summary>
public sealed record BossFollow(ByVariant<int> Speed, ByVariant<float> Time, ByVariant<BossRange> Chase, ByVariant<BossRange> Stand, int[] Skills);

/// <summary>A dash: rush time, the states on entry (none: null), while running and after a run, skills.</summary>
public sealed record BossDash(float Time, string? EntryState, string RunState, string AfterState, int[] Skills);

/// <summary>A teleport: the state on entry, the action's duration, the warning time before each jump, skills.</summary>
public sealed record BossTeleport(string EntryState, ByVariant<BossRange> Duration, float WarningTime, int[] Skills);

/// <summary>
/// One boss's pattern: its lists by variant group (1–2, 3–4, 5 and any other), the order, the death
/// animation and the block constants behind its entries (<see cref="Follow"/> behind Walk for the
/// chasing bosses, <see cref="RushFollow"/> behind Rush for bosses 13 and 14).
/// </summary>
public sealed record BossPattern(int Id, BossActionBase.eBossAction[] List12, BossActionBase.eBossAction[] List34, BossActionBase.eBossAction[] List5, bool IsRandom, bool HasDie)
{
    public BossHold? Hold { get; init; }
    public BossWalk? Walk { get; init; }
    public BossFollow? Follow { get; init; }
    public BossFollow? RushFollow { get; init; }
    public BossDash? Dash { get; init; }
    public BossTeleport? Teleport { get; init; }

    public BossActionBase.eBossAction[] ListFor(int variantId) => variantId switch
    {
        1 or 2 => List12,
        3 or 4 => List34,
        _ => List5,
    };
}

/// <summary>The eighteen bosses' patterns.</summary>
public static class BossPatterns
{
    private static BossRange R(int lo, int hi) => new(lo, hi);

    private static ByVariant<BossRange> All(int lo, int hi) => ByVariant<BossRange>.All(R(lo, hi));

    private static ByVariant<int> Speed(int v12, int v34, int v5) => ByVariant<int>.Groups(v12, v34, v5);

    // Speeds of the walks and chases.
    private static readonly ByVariant<int> Slow = Speed(50, 65, 80);
    private static readonly ByVariant<int> Quick = Speed(50, 80, 100);
    private static readonly ByVariant<int> Fast = Speed(75, 100, 150);

    // The standard chase of bosses 2, 6, 9, 11 and 12: 10 s (20 s in variant 5), chases of 3–6 s (5–9 s).
    private static BossFollow Chase(ByVariant<BossRange> stand, params int[] skills) => new(
        Slow, ByVariant<float>.FourOne(10, 20), ByVariant<BossRange>.FourOne(R(3, 7), R(5, 10)), stand, skills);

    private static readonly ByVariant<BossRange> Stand37_25 = ByVariant<BossRange>.FourOne(R(3, 7), R(2, 5));

    // The long chase of bosses 13, 14 and 15.
    private static BossFollow LongChase(float time, params int[] skills) => new(
        Slow, ByVariant<float>.All(time), All(6, 10), All(1, 5), skills);

    private static readonly ByVariant<BossRange> Pause25_14 = ByVariant<BossRange>.FourOne(R(2, 5), R(1, 4));
    private static readonly ByVariant<BossRange> Pause37_14 = ByVariant<BossRange>.FourOne(R(3, 7), R(1, 4));
    private static readonly ByVariant<BossRange> Pause37_25 = ByVariant<BossRange>.TwoThree(R(3, 7), R(2, 5));

    private static readonly BossActionBase.eBossAction[] W = [Walk];
    private static readonly BossActionBase.eBossAction[] IW = [Idle, Walk];
    private static readonly BossActionBase.eBossAction[] IWR = [Idle, Walk, Rush];
    private static readonly BossActionBase.eBossAction[] IWT = [Idle, Walk, Teleport];
    private static readonly BossActionBase.eBossAction[] IWTR = [Idle, Walk, Teleport, Rush];

    private static readonly BossPattern[] patterns =
    [
        new(1, W, IW, IW, IsRandom: false, HasDie: true)
        {
            Hold = new("Idle", ByVariant<BossRange>.Groups(R(4, 9), R(4, 9), R(3, 7)), [3401]),
            Walk = new(Slow, 10, ByVariant<BossRange>.TwoThree(R(6, 10), R(3, 7)), BossWalkStates.Standard, [3501], Retry: false),
        },
        new(2, W, IW, IW, IsRandom: false, HasDie: true)
        {
            Hold = new("Idle", All(5, 11), [3502]),
            Follow = Chase(ByVariant<BossRange>.FourOne(R(4, 9), R(3, 6)), 3503),
        },
        new(3, W, IW, IWR, IsRandom: true, HasDie: true)
        {
            Hold = new("Idle", All(4, 9), [3504]),
            Walk = new(Quick, 10, Pause37_14, BossWalkStates.Standard, [3505], Retry: true),
            Dash = new(10, "Idle", "Move", "Idle", []),
        },
        new(4, W, IW, IWR, IsRandom: true, HasDie: false)
        {
            Hold = new("Idle", All(3, 6), [3401, 3502]),
            Walk = new(Slow, 10, Pause37_14, BossWalkStates.Standard, [3501, 3503], Retry: true),
            Dash = new(10, "Idle", "Rush", "Idle", [3505]),
        },
        new(5, W, IW, IW, IsRandom: false, HasDie: true)
        {
            Hold = new("Idle", ByVariant<BossRange>.Groups(R(6, 10), R(6, 10), R(4, 7)), [3506]),
            Walk = new(Slow, 10, Pause37_25, BossWalkStates.Standard, [3506, 3507], Retry: false),
        },
        new(6, W, IW, IW, IsRandom: false, HasDie: true)
        {
            Hold = new("Idle", ByVariant<BossRange>.Groups(R(5, 9), R(5, 9), R(4, 7)), [3508]),
            Follow = Chase(Stand37_25, 3509),
        },
        new(7, W, IW, IWR, IsRandom: true, HasDie: true)
        {
            Hold = new("Idle", All(3, 6), [3510]),
            Walk = new(Quick, 10, All(1, 4), BossWalkStates.Standard, [3509], Retry: true),
            Dash = new(10, "Idle", "Move", "Idle", [3508]),
        },
        new(8, W, IW, IWR, IsRandom: true, HasDie: false)
        {
            Hold = new(null, All(3, 6), [3510, 3508]),
            Walk = new(Quick, 10, ByVariant<BossRange>.All(BossRange.Fixed(2)), BossWalkStates.None, [3509, 3508], Retry: true),
            Dash = new(10, null, "Move", "Idle", [3510]),
        },
        new(9, W, [Teleport, Walk], [Teleport, Walk], IsRandom: false, HasDie: true)
        {
            Follow = Chase(Stand37_25, 3511),
            Teleport = new("Idle", ByVariant<BossRange>.Groups(R(4, 7), R(4, 7), R(6, 10)), 3, [3402]),
        },
        new(10, W, IW, IW, IsRandom: false, HasDie: true)
        {
            Hold = new("Idle", ByVariant<BossRange>.Groups(R(6, 10), R(6, 10), R(12, 16)), [3512, 3513]),
            Walk = new(Slow, 10, Pause37_25, BossWalkStates.Standard, [3403], Retry: false),
        },
        new(11, W, IW, IWR, IsRandom: true, HasDie: true)
        {
            Hold = new("Idle", All(6, 10), [3514, 3404]),
            Follow = Chase(Stand37_25, 3515, 3404),
            Dash = new(10, "Idle", "Move", "Idle", [3405, 3404]),
        },
        new(12, [Idle, Teleport], [Idle, Teleport, Walk], [Idle, Teleport, Walk, Rush], IsRandom: true, HasDie: false)
        {
            Hold = new("Rush", All(12, 16), [3405, 3511, 3512]),
            Follow = Chase(Stand37_25, 3515, 3405),
            Dash = new(10, "Idle", "Rush", "Idle", [3514, 3404, 3402]),
            Teleport = new("Idle", ByVariant<BossRange>.FourOne(R(4, 7), R(6, 10)), 1, [3514, 3511]),
        },
        new(13, W, IW, IWR, IsRandom: true, HasDie: true)
        {
            Hold = new("Idle", All(6, 13), [3517]),
            Walk = new(Fast, 10, All(1, 4), BossWalkStates.Standard, [3406, 3516], Retry: false),
            RushFollow = LongChase(20, 3518, 3516),
        },
        new(14, W, IW, IWR, IsRandom: true, HasDie: true)
        {
            Hold = new("Idle", All(6, 13), [3516, 3407]),
            Walk = new(Fast, 10, All(1, 4), BossWalkStates.Standard, [3408, 3518], Retry: false),
            RushFollow = LongChase(20, 3407, 3515),
        },
        new(15, W, IW, [Idle, Walk, Teleport], IsRandom: true, HasDie: true)
        {
            Hold = new("Idle", All(6, 13), [3409, 3515]),
            Follow = LongChase(10, 3517, 3516),
            Teleport = new("Idle", All(6, 10), 1, [3409, 3518]),
        },
        new(16, IW, IWT, IWTR, IsRandom: true, HasDie: false)
        {
            Hold = new("Idle", ByVariant<BossRange>.FourOne(R(4, 7), R(6, 10)), [3517, 3516]),
            Walk = new(Fast, 10, Pause25_14, BossWalkStates.Standard, [3407, 3518], Retry: false),
            Dash = new(10, "Idle", "Move", "Idle", [3517, 3409]),
            Teleport = new("Idle", ByVariant<BossRange>.Groups(R(4, 11), R(4, 11), R(6, 13)), 1, [3409, 3405, 3515]),
        },
        new(17, IW, IWT, IWTR, IsRandom: true, HasDie: false)
        {
            Hold = new("Idle", All(12, 19), [3519, 3410]),
            Walk = new(Fast, 12, Pause25_14, BossWalkStates.IdleAtStart, [3520, 3516, 3410], Retry: false),
            Dash = new(12, "Idle", "Rush", "Idle", [3516, 3521]),
            Teleport = new("Idle", All(12, 25), 1, [3405, 3403]),
        },
        new(18, IW, IWT, IWTR, IsRandom: true, HasDie: false)
        {
            Hold = new("Idle", All(12, 19), [3405, 3403, 3411]),
            Walk = new(Fast, 12, Pause25_14, BossWalkStates.MoveAtStart, [3412, 3516], Retry: false),
            Dash = new(12, "Move", "Rush", "Move", [3516, 3520]),
            Teleport = new("Move", All(12, 25), 1, [3405, 3412, 3516]),
        },
    ];

    /// <summary>The pattern of boss 1 to 18.</summary>
    public static BossPattern Get(int bossId) => patterns[bossId - 1];

    public static int Count => patterns.Length;
}
