namespace Engine;

// The emit loop spread over the frame workers. The slots are cut into runs of consecutive renderers;
// each run is emitted into a list of its own (the first straight into the camera's), then the runs'
// quads and items are appended in slot order, so the camera's list is item for item what the serial
// loop gives. An emit that would change something shared stops its run there: the runs before it are
// kept, and the serial loop goes on from that renderer, as it would have met it.
public static partial class RenderWorld
{
    /// <summary>Below this many slots a camera's list is built on the main thread alone.</summary>
    internal const int SpreadMinSlots = 2048;

    // A run is at least this long: a shorter one costs more to hand out and join than it saves.
    private const int MinRunSlots = 512;
    // Runs per thread: the renderers' costs differ (a text against a sprite), so smaller runs even the threads out.
    private const int RunsPerThread = 2;

    private static readonly EmitRuns runs = new();

    /// <summary>The slots the last camera's build emitted on the workers (0 when it ran serially); the rest went through the serial loop.</summary>
    internal static int SpreadSlots { get; private set; }

    /// <summary>Emits the slots over the workers; returns the slot the serial loop goes on from (the count when all are done).</summary>
    private static int EmitSpread(DrawList list, in Rect view, int mask, bool fix)
    {
        int n = slotCount;
        int count = Math.Min(FrameWorkers.Width * RunsPerThread, n / MinRunSlots);
        if (count < 2) return 0;
        runs.Begin(list, slots, n, view, mask, fix, count);
        try
        {
            FrameWorkers.Run(runs, count);
            return runs.Join(list);
        }
        catch (Exception ex)
        {
            // A renderer's own fault is caught in its run: this is the spreading's, so the frame is built again serially.
            Log.Exception(ex, "spreading the draw over the frame workers");
            list.BeginRebuild();
            return 0;
        }
        finally
        {
            runs.End();
        }
    }

    /// <summary>One camera's emit over the slots, as chunks of consecutive slots. Made once, reused every frame.</summary>
    private sealed class EmitRuns : IChunkJob
    {
        private sealed class Run
        {
            public readonly DrawList List = new();
            // The slot whose emit must happen on the main thread, or -1 when the run went to its end.
            public int Stop;
            // The renderers that threw, in slot order, logged when the run is joined.
            public int[] FaultSlots = new int[4];
            public Exception?[] Faults = new Exception?[4];
            public int FaultCount;

            public void AddFault(int slot, Exception ex)
            {
                if (FaultCount == Faults.Length)
                {
                    Array.Resize(ref FaultSlots, FaultCount * 2);
                    Array.Resize(ref Faults, FaultCount * 2);
                }
                FaultSlots[FaultCount] = slot;
                Faults[FaultCount++] = ex;
            }
        }

        private Run[] parts = [];
        private DrawList? target;
        private RendererSlot[] all = [];
        private int n, count, mask;
        private Rect view;
        private bool fix;

        public void Begin(DrawList list, RendererSlot[] slotArray, int slotTotal, in Rect viewBounds, int cullingMask, bool fixIndexes, int runCount)
        {
            if (parts.Length < runCount)
            {
                int had = parts.Length;
                Array.Resize(ref parts, runCount);
                for (int i = had; i < runCount; i++) parts[i] = new Run();
            }
            target = list;
            all = slotArray;
            n = slotTotal;
            view = viewBounds;
            mask = cullingMask;
            fix = fixIndexes;
            count = runCount;
        }

        public void End()
        {
            target = null;
            all = [];
        }

        private int StartOf(int run) => (int)((long)n * run / count);

        public void RunChunk(int chunk)
        {
            var part = parts[chunk];
            part.Stop = -1;
            part.FaultCount = 0;
            var list = chunk == 0 ? target! : part.List;
            if (chunk > 0) list.BeginRebuild();
            var slotArray = all;
            int lo = StartOf(chunk), hi = StartOf(chunk + 1), m = mask;
            var bounds = view;
            // The serial loop's body, its look-ahead kept inside the run.
            for (int i = lo; i < hi; i++)
            {
                ref readonly var slot = ref slotArray[i];
                // Each renderer sits in one slot, so runs write disjoint renderers.
                if (fix && slot.Renderer is { } moved) moved.listIndex = i;
                LookAhead(slotArray, i, hi, m);
                if ((m & slot.LayerBit) == 0) continue;
                try
                {
                    if (!slot.Renderer!.TryEmitApart(list, bounds))
                    {
                        part.Stop = i;
                        return;
                    }
                }
                catch (Exception ex) { part.AddFault(i, ex); }
            }
        }

        /// <summary>Appends the runs to <paramref name="list"/> in order up to the first stop and logs their faults; returns where the serial loop goes on.</summary>
        public int Join(DrawList list)
        {
            int resume = n;
            bool joining = true;
            for (int c = 0; c < count; c++)
            {
                var part = parts[c];
                if (joining)
                {
                    if (c > 0) list.Append(part.List);
                    for (int f = 0; f < part.FaultCount; f++) LogEmitFailure(all[part.FaultSlots[f]].Renderer!, part.Faults[f]!);
                    if (part.Stop >= 0)
                    {
                        resume = part.Stop;
                        joining = false;
                    }
                }
                if (c > 0) part.List.EndPart();
                Array.Clear(part.Faults, 0, part.FaultCount);
                part.FaultCount = 0;
            }
            return resume;
        }
    }
}
