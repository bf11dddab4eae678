namespace Engine;

public static partial class RenderWorld
{
    /// <summary>Makes room for <paramref name="more"/> renderers beyond the listed ones (copies made ahead); order is untouched.</summary>
    internal static void ReserveRenderers(int more)
    {
        // Most renderers draw one item of a few quads: the cameras' lists and sort buffers make room too.
        int drawn = rendererCount + more;
        foreach (var camera in cameras) camera.DrawList.Reserve(drawn, drawn * 4);
        int need = slotCount + more;
        if (need <= slots.Length) return;
        int size = slots.Length;
        while (size < need) size *= 2;
        if (indexesStale) FixIndexes();
        Array.Resize(ref slots, size);
        spareSlots = new RendererSlot[size];
    }
}
