namespace Engine;

internal static partial class PhysicsWorld
{
    /// <summary>Makes room for <paramref name="more"/> colliders beyond the slots in use (copies made ahead); order is untouched.</summary>
    internal static void Reserve(int more)
    {
        int need = slotHigh + more;
        if (need > slots.Length) Array.Resize(ref slots, Math.Max(need, slots.Length * 2));
        active.EnsureCapacity(active.Count + more);
        freeSlots.EnsureCapacity(active.Count + more);
    }
}
