namespace Game;

/// <summary>
/// Whether a fight with fight data exists; native co-op handlers run only while it is open.
/// The fight sets <see cref="Probe"/> when it starts. Read on the main thread.
/// </summary>
public static class FightGate
{
    // Native wiring only: scripts must not replace it.
    [Engine.LuaHidden]
    public static Func<bool>? Probe { get; set; }

    public static bool IsOpen => Probe?.Invoke() == true;
}
