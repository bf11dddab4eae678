namespace Engine;

// The list of enabled renderers. It is kept in creation order: objects made together lie together
// in memory, so the draw walks memory forward instead of jumping around it (the draw order itself
// comes from the sort keys, not from this list). A renderer that leaves makes a hole; one that comes
// back late (a pooled object) is added at the end, out of order. Both are mended in one pass once
// they are more than a small share of the list.
public static partial class RenderWorld
{
    private struct RendererSlot
    {
        public Renderer? Renderer;
        // The renderer's layer as a mask bit (0 for a hole): cameras skip what they do not see without touching it.
        public int LayerBit;
        public int Order;
        // The renderer's heap size, for the draw's look-ahead.
        public int Bytes;
    }

    private static RendererSlot[] slots = new RendererSlot[256];
    private static RendererSlot[] spareSlots = new RendererSlot[256];
    private static int slotCount, holeCount, rendererCount;
    // Slots before this one are in creation order (holes aside).
    private static int orderedCount;
    // The creation order of the last renderer put in the ordered part.
    private static int lastOrdered = int.MinValue;
    // Set by a compaction until every moved renderer has been told its new place (the next draw does it in passing).
    private static bool indexesStale;
    private static int[] tailOrders = [], tailIndex = [];

    public static int RendererCount => rendererCount;

    internal static void AddRenderer(Renderer r)
    {
        if (r.listIndex >= 0) return;
        if (indexesStale) FixIndexes();
        if (slotCount == slots.Length)
        {
            Array.Resize(ref slots, slots.Length * 2);
            spareSlots = new RendererSlot[slots.Length];
        }
        if (orderedCount == slotCount && r.order > lastOrdered)
        {
            orderedCount++;
            lastOrdered = r.order;
        }
        r.listIndex = slotCount;
        slots[slotCount++] = new RendererSlot { Renderer = r, LayerBit = 1 << r.GameObject.Layer, Order = r.order, Bytes = r.objectBytes };
        rendererCount++;
    }

    internal static void RemoveRenderer(Renderer r)
    {
        if (indexesStale) FixIndexes();
        int i = r.listIndex;
        if (i < 0) return;
        r.listIndex = -1;
        rendererCount--;
        slots[i] = default;
        if (i == slotCount - 1)
        {
            slotCount--;
            if (orderedCount > slotCount) orderedCount = slotCount;
        }
        else holeCount++;
    }

    // A listed renderer's layer bit follows its object's layer.
    internal static void OnLayerChanged(GameObject go)
    {
        if (indexesStale) FixIndexes();
        var components = go.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Renderer { listIndex: >= 0 } r) slots[r.listIndex].LayerBit = 1 << go.Layer;
    }

    /// <summary>Closes the holes and merges the late renderers in once they are more than a small share of the list.</summary>
    private static void MendRenderers(bool always = false)
    {
        int untidy = holeCount + (slotCount - orderedCount);
        if (untidy == 0 || (!always && untidy <= rendererCount / 8 + 16)) return;
        int tail = 0;
        if (tailOrders.Length < slotCount - orderedCount)
        {
            tailOrders = new int[slots.Length];
            tailIndex = new int[slots.Length];
        }
        for (int i = orderedCount; i < slotCount; i++)
        {
            if (slots[i].Renderer is null) continue;
            tailOrders[tail] = slots[i].Order;
            tailIndex[tail++] = i;
        }
        // Creation order numbers are unique.
        if (tail > 1) Array.Sort(tailOrders, tailIndex, 0, tail);
        var into = spareSlots;
        int w = 0, a = 0, b = 0;
        while (true)
        {
            while (a < orderedCount && slots[a].Renderer is null) a++;
            if (a < orderedCount && (b == tail || slots[a].Order < tailOrders[b])) into[w++] = slots[a++];
            else if (b < tail) into[w++] = slots[tailIndex[b++]];
            else break;
        }
        Array.Clear(slots, 0, slotCount);
        spareSlots = slots;
        slots = into;
        slotCount = orderedCount = rendererCount = w;
        lastOrdered = w > 0 ? slots[w - 1].Order : int.MinValue;
        holeCount = 0;
        indexesStale = true;
    }

    /// <summary>Tells every renderer its place after a compaction (when no draw does it).</summary>
    private static void FixIndexes()
    {
        indexesStale = false;
        for (int i = 0; i < slotCount; i++)
            if (slots[i].Renderer is { } r) r.listIndex = i;
    }

    private static void ResetRenderers()
    {
        for (int i = 0; i < slotCount; i++)
            if (slots[i].Renderer is { } r) r.listIndex = -1;
        Array.Clear(slots, 0, slotCount);
        slotCount = holeCount = rendererCount = orderedCount = 0;
        lastOrdered = int.MinValue;
        indexesStale = false;
    }
}
