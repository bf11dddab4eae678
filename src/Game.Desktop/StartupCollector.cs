using Engine;
using Game;

namespace Game.Desktop;

/// <summary>
/// While the logo shows, collects the young generation each time a little has been allocated, so
/// every collection moves only a few objects and fits in a logo frame; it stops as the scripts'
/// environment opens, so the frames that build the menu start with the young generation nearly
/// empty instead of collecting everything the start-up made in one of them.
/// </summary>
internal sealed class StartupCollector : Component
{
    /// <summary>Bytes allocated (all threads) between two collections.</summary>
    public const long Budget = 2 * 1024 * 1024;

    private long collectedAt = GC.GetTotalAllocatedBytes();

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Update()
    {
        bool last = LuaManager.Instance?.Env != null;
        if (last || GC.GetTotalAllocatedBytes() - collectedAt >= Budget)
        {
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            collectedAt = GC.GetTotalAllocatedBytes();
        }
        if (last) Destroy(this);
    }
}
