namespace Engine;

public sealed partial class Transform
{
    /// <summary>
    /// How many registered colliders follow this transform. While any do, its first change after each
    /// drain of <see cref="moved"/> (its own or an ancestor's) puts it there, so the physics world's
    /// syncs visit only what moved.
    /// </summary>
    internal int watchers;
    /// <summary>The one collider that follows this transform while it is the only one (else null).</summary>
    internal Collider2D? watcher;
    internal bool moveNoted;
    internal static Transform[] moved = new Transform[64];
    internal static int movedCount;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void NoteMove()
    {
        moveNoted = true;
        if (movedCount == moved.Length) Array.Resize(ref moved, movedCount * 2);
        moved[movedCount++] = this;
    }

    /// <summary>Forgets the noted moves (each transform notes its next change again).</summary>
    internal static void ClearMoved()
    {
        var list = moved;
        for (int i = 0; i < movedCount; i++)
        {
            list[i].moveNoted = false;
            list[i] = null!;
        }
        movedCount = 0;
    }
}
