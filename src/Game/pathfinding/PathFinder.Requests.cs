using Engine;

namespace Game;

public sealed partial class PathFinder
{
    /// <summary>One request's routine, stepped at once by FindPath and then once per frame.</summary>
    private sealed class Request(int id, ResultCallback? callback)
    {
        public readonly int Id = id;
        public readonly ResultCallback? Callback = callback;
        public Task<GridPos[]?>? Search;
    }

    private readonly AStarSearch search = new();
    private readonly List<Request> routines = new();
    private int findId;
    private GridPos startP, endP;
    private Task<GridPos[]?>? findingTask;

    internal Task? RunningSearch => findingTask;

    /// <summary>How long a search waits between looks for a grid; tests shorten it.</summary>
    internal int InitWaitMilliseconds { get; set; } = 1000;

    /// <summary>
    /// Asks for a path between two grid positions. The callback runs on the main thread, in a later
    /// <see cref="Update"/>, and only when no newer request was made on this finder by then.
    /// </summary>
    public void FindPath(GridPos start, GridPos end, ResultCallback callback)
    {
        startP = start;
        endP = end;
        int id = Interlocked.Increment(ref findId);
        var r = new Request(id, callback);
        if (!Step(r)) routines.Add(r);
    }

    /// <summary>The per-frame step: resumes the request routines in the order they were made.</summary>
    public void Update()
    {
        // Index loop over the count at entry: a callback may add requests, which wait for the next frame.
        int n = routines.Count;
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (!Step(r)) routines[kept++] = r;
        }
        routines.RemoveRange(kept, n - kept);
    }

    /// <summary>Stops what runs: the search ends at its next expansion and nothing is answered.</summary>
    public void OnDestroy()
    {
        Interlocked.Increment(ref findId);
        routines.Clear();
    }

    private bool IsNewest(int id) => Volatile.Read(ref findId) == id;

    /// <returns>true when the routine has ended.</returns>
    private bool Step(Request r)
    {
        if (r.Search == null)
        {
            if (!IsNewest(r.Id)) return true;
            if (findingTask != null) return false;
            r.Search = findingTask = StartSearch(r.Id, startP, endP);
        }
        if (!r.Search.IsCompleted) return false;

        var result = ResultOf(r.Search);
        try
        {
            if (IsNewest(r.Id)) r.Callback?.Invoke(result);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "PathFinder: path callback failed");
        }
        finally
        {
            if (findingTask == r.Search) findingTask = null;
        }
        return true;
    }

    private Task<GridPos[]?> StartSearch(int id, GridPos start, GridPos end) =>
        Task.Run(async () =>
        {
            while (!isInit)
            {
                await Task.Delay(InitWaitMilliseconds).ConfigureAwait(false);
                if (!IsNewest(id)) return null;
            }
            var g = grid!;
            return search.Run(g.Map, g.Min, g.Max, g.Size, start, end, () => !IsNewest(id));
        });

    private static GridPos[]? ResultOf(Task<GridPos[]?> t)
    {
        if (t.IsCompletedSuccessfully) return t.Result;
        if (t.Exception != null) Log.Exception(t.Exception.GetBaseException(), "PathFinder: path search failed");
        return null;
    }
}
