using System.Numerics;

namespace Engine;

/// <summary>How the physics step finds candidate pairs.</summary>
public enum BroadPhaseMode
{
    /// <summary>The uniform grid (normal play).</summary>
    Grid,
    /// <summary>Every pair of colliders; a baseline for checks and benchmarks.</summary>
    AllPairs,
}

/// <summary>
/// 2D physics settings, the layer collision matrix and the queries. Queries that take a buffer fill
/// it and return the count (ray and cast hits nearest first); the "All" forms allocate their result.
/// The step itself runs on its own inside each fixed step. Main thread only.
/// </summary>
public static class Physics2D
{
    public const int AllLayers = -1;
    /// <summary>Every layer except "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    private const float DefaultCellSize = 1f;
    private static float cellSize = DefaultCellSize;

    /// <summary>Whether ray, overlap and shape queries see trigger colliders.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Grid cell edge in world units; about the size of the common colliders works best.</summary>
    public static float CellSize
    {
        get => cellSize;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "cell size must be a positive number");
            cellSize = value;
            PhysicsWorld.ShapeChanged();
            PhysicsWorld.InvalidateGrid();
        }
    }

    public static BroadPhaseMode BroadPhase { get; set; } = BroadPhaseMode.Grid;

    /// <summary>Colliders in the world now.</summary>
    public static int ColliderCount => PhysicsWorld.ColliderCount;
    public static int BodyCount => PhysicsWorld.BodyCount;
    /// <summary>Touching pairs as of the last step.</summary>
    public static int ContactCount => PhysicsWorld.ContactCount;
    /// <summary>Pairs that reached the narrow phase in the last step.</summary>
    public static int LastCandidatePairs => PhysicsWorld.LastCandidatePairs;

    /// <summary>The step costs summed since the last reset (see <see cref="PhysicsProfile"/>); not for scripts.</summary>
    [LuaHidden]
    public static PhysicsProfile Profile => PhysicsWorld.profile;

    [LuaHidden]
    public static void ResetProfile() => PhysicsWorld.profile = default;

    internal static void ResetSettings()
    {
        QueriesHitTriggers = true;
        cellSize = DefaultCellSize;
        BroadPhase = BroadPhaseMode.Grid;
    }

    /// <summary>Runs one physics step now: integrate bodies, then send enter and exit events.</summary>
    public static void Simulate(float deltaTime) => PhysicsWorld.Step(deltaTime);

    /// <summary>Brings the colliders in line with moved transforms (queries do this themselves).</summary>
    public static void SyncTransforms() => PhysicsWorld.Sync();

    // ---- layer matrix ----

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        LayerMatrix.Set(layer1, layer2, !ignore);
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return !LayerMatrix.Meets(layer1, layer2);
    }

    /// <summary>Mask of the layers that <paramref name="layer"/> meets.</summary>
    public static int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return LayerMatrix.MaskOf(layer);
    }

    public static void SetLayerCollisionMask(int layer, int mask)
    {
        CheckLayer(layer);
        LayerMatrix.SetMask(layer, mask);
    }

    /// <summary>
    /// Sets layer names and the matrix from JSON:
    /// {"layers": {"8": "Hero"}, "default": "meet" | "ignore", "ignore": [["Hero", "Hero"]], "meet": [["Hero", "*"]]}.
    /// "ignore" pairs are applied before "meet" pairs; "*" stands for every layer. A bad text throws
    /// <see cref="FormatException"/> naming <paramref name="source"/> and changes nothing.
    /// </summary>
    public static void LoadLayerSettings(string json, string source) => LayerMatrix.Load(json, source);

    /// <summary>Reads and checks layer settings as <see cref="LoadLayerSettings(string, string)"/> does without applying them (any thread).</summary>
    [LuaHidden] public static LayerSettings ParseLayerSettings(string json, string source) => LayerMatrix.Parse(json, source);

    /// <summary>Sets the layer names and the matrix from settings read before.</summary>
    [LuaHidden] public static void ApplyLayerSettings(LayerSettings settings) => LayerMatrix.Apply(settings);

    /// <summary>Loads the layer settings from a content file; false (and a log line) when it is missing or bad.</summary>
    public static bool LoadLayerSettingsFromContent(string contentPath)
    {
        if (!Resources.TryReadBytes(contentPath, out var bytes))
        {
            Log.Error($"physics layer settings not found: {contentPath}");
            return false;
        }
        try
        {
            LoadLayerSettings(TextAsset.Decode(bytes), contentPath);
            return true;
        }
        catch (FormatException ex)
        {
            Log.Error(ex.Message);
            return false;
        }
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layer must be 0..31");
    }

    // ---- rays ----

    /// <summary>The nearest hit along the ray, or a hit that tests false.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        Span<RaycastHit2D> one = oneHit;
        one[0] = default;
        return PhysicsWorld.Raycast(origin, direction, distance, layerMask, one) > 0 ? one[0] : default;
    }

    public static int Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask, Span<RaycastHit2D> results)
        => PhysicsWorld.Raycast(origin, direction, distance, layerMask, results);

    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Grow((buf) => PhysicsWorld.Raycast(origin, direction, distance, layerMask, buf));

    // ---- overlaps ----

    public static int OverlapPoint(Vector2 point, int layerMask, Span<Collider2D?> results) => PhysicsWorld.OverlapPoint(point, layerMask, results);

    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers) => First(PhysicsWorld.OverlapPoint(point, layerMask, oneCollider));

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers)
        => Grow((Span<Collider2D?> buf) => PhysicsWorld.OverlapPoint(point, layerMask, buf));

    public static int OverlapCircle(Vector2 center, float radius, int layerMask, Span<Collider2D?> results)
    {
        Span<Vector2> shape = [center];
        return PhysicsWorld.OverlapShape(shape, MathF.Max(0f, radius), layerMask, QueriesHitTriggers, null, results);
    }

    public static Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = DefaultRaycastLayers) => First(OverlapCircle(center, radius, layerMask, oneCollider));

    public static Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask = DefaultRaycastLayers)
        => Grow((Span<Collider2D?> buf) => OverlapCircle(center, radius, layerMask, buf));

    /// <summary>Colliders overlapping a box of <paramref name="size"/> centred at <paramref name="center"/>, turned by <paramref name="angle"/> degrees.</summary>
    public static int OverlapBox(Vector2 center, Vector2 size, float angle, int layerMask, Span<Collider2D?> results)
        => PhysicsWorld.OverlapBox(center, size, angle, layerMask, results);

    public static Collider2D? OverlapBox(Vector2 center, Vector2 size, float angle, int layerMask = DefaultRaycastLayers)
        => First(PhysicsWorld.OverlapBox(center, size, angle, layerMask, oneCollider));

    public static Collider2D[] OverlapBoxAll(Vector2 center, Vector2 size, float angle, int layerMask = DefaultRaycastLayers)
        => Grow((Span<Collider2D?> buf) => PhysicsWorld.OverlapBox(center, size, angle, layerMask, buf));

    // ---- shape casts ----

    public static int CircleCast(Vector2 origin, float radius, Vector2 direction, float distance, int layerMask, Span<RaycastHit2D> results)
        => PhysicsWorld.CastCircle(origin, radius, direction, distance, layerMask, results);

    public static RaycastHit2D CircleCast(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        Span<RaycastHit2D> one = oneHit;
        one[0] = default;
        return PhysicsWorld.CastCircle(origin, radius, direction, distance, layerMask, one) > 0 ? one[0] : default;
    }

    public static RaycastHit2D[] CircleCastAll(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Grow((buf) => PhysicsWorld.CastCircle(origin, radius, direction, distance, layerMask, buf));

    public static int BoxCast(Vector2 origin, Vector2 size, float angle, Vector2 direction, float distance, int layerMask, Span<RaycastHit2D> results)
        => PhysicsWorld.CastBox(origin, size, angle, direction, distance, layerMask, results);

    public static RaycastHit2D BoxCast(Vector2 origin, Vector2 size, float angle, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        Span<RaycastHit2D> one = oneHit;
        one[0] = default;
        return PhysicsWorld.CastBox(origin, size, angle, direction, distance, layerMask, one) > 0 ? one[0] : default;
    }

    public static RaycastHit2D[] BoxCastAll(Vector2 origin, Vector2 size, float angle, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Grow((buf) => PhysicsWorld.CastBox(origin, size, angle, direction, distance, layerMask, buf));

    // ---- helpers for the single and allocating forms ----

    private static readonly RaycastHit2D[] oneHit = new RaycastHit2D[1];
    private static readonly Collider2D?[] oneCollider = new Collider2D?[1];

    private static Collider2D? First(int count)
    {
        var c = count > 0 ? oneCollider[0] : null;
        oneCollider[0] = null;
        return c;
    }

    private delegate int HitFill(Span<RaycastHit2D> buffer);
    private delegate int ColliderFill(Span<Collider2D?> buffer);

    private static RaycastHit2D[] Grow(HitFill fill)
    {
        var buf = new RaycastHit2D[16];
        while (true)
        {
            int n = fill(buf);
            if (n < buf.Length) return buf.AsSpan(0, n).ToArray();
            buf = new RaycastHit2D[buf.Length * 4];
        }
    }

    private static Collider2D[] Grow(ColliderFill fill)
    {
        var buf = new Collider2D?[16];
        while (true)
        {
            int n = fill(buf);
            if (n < buf.Length)
            {
                var result = new Collider2D[n];
                for (int i = 0; i < n; i++) result[i] = buf[i]!;
                return result;
            }
            buf = new Collider2D?[buf.Length * 4];
        }
    }
}

/// <summary>
/// What the physics steps cost since the last <see cref="Physics2D.ResetProfile"/>: stopwatch ticks of
/// each phase (bodies and sync; pair finding; ended pairs; sending the events, callbacks included) and of
/// the pair removal of colliders leaving, with the counts behind them. For benchmarks and diagnostics.
/// </summary>
[LuaHidden]
public struct PhysicsProfile
{
    public int Steps;
    public long SyncTicks, FindTicks, EndTicks, DispatchTicks, LeaveTicks;
    /// <summary>Pairs that reached the narrow phase, and pairs touching after each step, summed over the steps.</summary>
    public long Candidates, Contacts;
    /// <summary>Enters found by the steps, exits of pairs ended in a step; pairs of leaving colliders and the exits they owed.</summary>
    public long Enters, StepExits, LeavePairs, LeaveExits;
    /// <summary>Bytes allocated by the steps before the events are sent, by the events (callbacks included) and by leaving colliders' pair removal.</summary>
    public long StepBytes, DispatchBytes, LeaveBytes;
    /// <summary>Steps that allocated before sending events, and the most one of them allocated.</summary>
    public long AllocatingSteps, MaxStepBytes;
    /// <summary>Syncs that walked the colliders (steps' and queries'), the grid rebuilds among them, and their ticks.</summary>
    public long Syncs, Rebuilds, SyncLoopTicks, RebuildTicks;
    /// <summary>Syncs among <see cref="Syncs"/> that walked every collider (after a shape, layer or body change) instead of the moved ones.</summary>
    public long FullWalks;
    /// <summary>Syncs among the others that walked the colliders in index order because many had moved.</summary>
    public long OrderedWalks;
    /// <summary>Colliders the syncs refreshed and copied because they moved or are new at their index.</summary>
    public long Moved;
    /// <summary>Queries' syncs that kept the grid and marked the moved colliders instead of rebuilding (their ticks are in <see cref="RebuildTicks"/>).</summary>
    public long Patches;
    /// <summary>Steps whose bucket scan was spread over the frame workers.</summary>
    public long SpreadScans;
}
