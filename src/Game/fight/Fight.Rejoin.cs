namespace Game;

// A client that resumed a co-op fight waits for its partner's one answer.
public sealed partial class Fight
{
    /// <summary>True from the rejoin request until its answer is applied.</summary>
    [Engine.LuaHidden] public bool multiReconnectWaiting;
}
