using System.Collections;
using Engine;

namespace Game;

public sealed partial class PathFinder
{
    private readonly AStarSearch search = new();
    private int findId;
    private GridPos startP, endP;
    private Task<GridPos[]?>? findingTask;
    // A search whose routine was stopped with the component; the next request releases it once it ends.
    private Task<GridPos[]?>? orphanedTask;

    internal Task? RunningSearch => findingTask;

    /// <summary>How long a search waits between looks for a grid; tests shorten it.</summary>
    internal int InitWaitMilliseconds { get; set; } = 1000;

    /// <summary>
    /// Asks for a path between two grid positions. The callback runs on the main thread in a later
    /// frame, and only when no newer request was made on this finder by then.
    /// </summary>
    public void FindPath(GridPos start, GridPos end, ResultCallback callback)
    {
        startP = start;
        endP = end;
        int id = Interlocked.Increment(ref findId);
        StartRoutine(Request(id, callback));
    }

    // Disabling or destroying stops the request routines: let the search stop early too.
    protected override void OnDisable()
    {
        Interlocked.Increment(ref findId);
        orphanedTask = findingTask;
    }

    private bool IsNewest(int id) => Volatile.Read(ref findId) == id;

    private IEnumerator Request(int id, ResultCallback callback)
    {
        if (!IsNewest(id)) yield break;
        while (findingTask != null)
        {
            if (findingTask == orphanedTask && findingTask.IsCompleted)
            {
                findingTask = orphanedTask = null;
                break;
            }
            yield return null;
        }
        if (!IsNewest(id)) yield break;

        var task = findingTask = StartSearch(id, startP, endP);
        while (!task.IsCompleted) yield return null;

        var result = ResultOf(task);
        try
        {
            if (IsNewest(id)) callback?.Invoke(result);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "PathFinder: path callback failed");
        }
        finally
        {
            if (findingTask == task) findingTask = null;
        }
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
