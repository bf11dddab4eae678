namespace Engine;

// The step lists: components in creation order, each with a flag "runs now" (started, enabled and
// active) kept beside it, so a walk reads a small array of flags and touches only the components
// that run (a pool of thousands of parked objects costs a few bytes each, not a cache miss each).
public static partial class World
{
    internal sealed class StepList
    {
        private Component[] components = new Component[64];
        private bool[] runs = new bool[64];
        private int count;
        private readonly StepMask kind;

        public StepList(StepMask kind) => this.kind = kind;

        public int Count => count;

        /// <summary>Makes room for <paramref name="more"/> components beyond those listed (no change of order).</summary>
        public void Reserve(int more)
        {
            int need = count + more;
            if (need <= components.Length) return;
            int size = Math.Max(need, components.Length * 2);
            Array.Resize(ref components, size);
            Array.Resize(ref runs, size);
        }

        public void Add(Component c)
        {
            if (count == components.Length) Reserve(1);
            components[count] = c;
            runs[count] = Runs(c);
            SlotOf(c) = count;
            count++;
        }

        /// <summary>Drops destroyed components, keeping the order of the others.</summary>
        public void RemoveDead()
        {
            int w = 0;
            for (int r = 0; r < count; r++)
            {
                var c = components[r];
                if (c.IsDestroyed)
                {
                    SlotOf(c) = -1;
                    continue;
                }
                if (w != r)
                {
                    components[w] = c;
                    runs[w] = runs[r];
                    SlotOf(c) = w;
                }
                w++;
            }
            Array.Clear(components, w, count - w);
            count = w;
        }

        public void Clear()
        {
            for (int i = 0; i < count; i++) SlotOf(components[i]) = -1;
            Array.Clear(components, 0, count);
            count = 0;
        }

        public void SetRuns(int slot, bool value) => runs[slot] = value;

        /// <summary>Calls the step of every component that runs, in list order; one that throws is logged and the walk goes on.</summary>
        public void Walk()
        {
            // The arrays as they are now: lists change only at the commit, never during a walk.
            var list = components;
            var flags = runs;
            int n = count;
            int i = 0;
            // The try sits outside the walk: entering it once per frame, not once per component.
            while (i < n)
            {
                try
                {
                    switch (kind)
                    {
                        case StepMask.Update:
                            for (; i < n; i++)
                            {
                                // Bound by memory: the components a few steps ahead start loading now, then
                                // their transforms, then what moving a transform touches (its first child).
                                if (i + 16 < n && flags[i + 16]) MemoryHint.Prefetch(list[i + 16], 2);
                                if (i + 12 < n && flags[i + 12]) MemoryHint.Prefetch(list[i + 12].TransformOrNull, 3);
                                if (i + 9 < n && flags[i + 9]) list[i + 9].TransformOrNull?.PrefetchChildList();
                                if (i + 6 < n && flags[i + 6]) list[i + 6].TransformOrNull?.PrefetchChildArray();
                                if (i + 3 < n && flags[i + 3]) list[i + 3].TransformOrNull?.PrefetchFirstChild();
                                if (flags[i]) list[i].Update();
                            }
                            break;
                        case StepMask.FixedUpdate:
                            for (; i < n; i++) if (flags[i]) list[i].FixedUpdate();
                            break;
                        default:
                            for (; i < n; i++) if (flags[i]) list[i].LateUpdate();
                            break;
                    }
                }
                catch (Exception ex)
                {
                    LogStepFailure(list[i], kind, ex);
                    i++;
                }
            }
        }

        private ref int SlotOf(Component c)
        {
            switch (kind)
            {
                case StepMask.Update: return ref c.updateSlot;
                case StepMask.FixedUpdate: return ref c.fixedSlot;
                default: return ref c.lateSlot;
            }
        }
    }

    private static bool Runs(Component c) => c.stage == LifecycleStage.Started && c.enableNotified;

    /// <summary>Brings a component's "runs" flags in line after its stage or enable state changed.</summary>
    internal static void RefreshRuns(Component c)
    {
        bool runs = Runs(c);
        if (c.updateSlot >= 0) updateList.SetRuns(c.updateSlot, runs);
        if (c.fixedSlot >= 0) fixedList.SetRuns(c.fixedSlot, runs);
        if (c.lateSlot >= 0) lateList.SetRuns(c.lateSlot, runs);
    }
}
