namespace Game;

public sealed partial class Fight
{
    /// <summary>
    /// Gems the partner picked up before their spawn record reached this client (the host sends its
    /// hero's pick-ups ahead of the world in the same frame): not made when the record comes.
    /// </summary>
    internal readonly HashSet<ulong> multiExpTakenBeforeMade = [];

    // A forged stream of pick-ups cannot grow the set without bound.
    internal const int MultiExpTakenBeforeMadeCap = 256;
}
