using System.Buffers;
using System.Runtime.InteropServices;

namespace Game;

/// <summary>
/// The message bus of one fight: handlers registered per kind, called in registration order.
/// Registering and unregistering take constant time (every pooled bullet and area effect
/// registers when it is taken and unregisters when it goes back). Main thread only.
/// </summary>
public sealed class Message
{
    public enum EMessageFight
    {
        Buff_ScaleRatio = 0,
    }

    public delegate void MessageHandler(EMessageFight kind, object? payload);

    // One registration: a node of its kind's list in registration order, chained to the later
    // registrations of an equal handler.
    private sealed class Entry
    {
        public MessageHandler? Handler;
        public Entry? Prev, Next;
        public Entry? NextSame, LastSame;
    }

    private sealed class Channel
    {
        public Entry? Head, Tail;
        public int Count;
        // The earliest registration of each handler (equal delegates share a key).
        public readonly Dictionary<MessageHandler, Entry> First = [];
    }

    private readonly Dictionary<EMessageFight, Channel> handlerDic = [];
    private readonly Stack<Entry> freeEntries = new();

    /// <summary>
    /// Makes room for <paramref name="registrations"/> registrations of a kind beyond those made, so
    /// that pooled objects registering as they are taken allocate nothing. Registrations and calls
    /// are unchanged.
    /// </summary>
    internal void Reserve(EMessageFight kind, int registrations)
    {
        if (!handlerDic.TryGetValue(kind, out var channel))
        {
            channel = new Channel();
            handlerDic.Add(kind, channel);
        }
        channel.First.EnsureCapacity(channel.First.Count + registrations);
        freeEntries.EnsureCapacity(registrations);
        while (freeEntries.Count < registrations) freeEntries.Push(new Entry());
    }

    /// <summary>Appends the handler; the same handler may be registered more than once.</summary>
    public void Regist(EMessageFight kind, MessageHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!handlerDic.TryGetValue(kind, out var channel))
        {
            channel = new Channel();
            handlerDic.Add(kind, channel);
        }
        var e = freeEntries.Count > 0 ? freeEntries.Pop() : new Entry();
        e.Handler = handler;
        e.Prev = channel.Tail;
        if (channel.Tail is null) channel.Head = e;
        else channel.Tail.Next = e;
        channel.Tail = e;
        channel.Count++;

        ref var first = ref CollectionsMarshal.GetValueRefOrAddDefault(channel.First, handler, out bool exists);
        if (!exists)
        {
            first = e;
            return;
        }
        var last = first!.LastSame ?? first;
        last.NextSame = e;
        first.LastSame = e;
    }

    /// <summary>
    /// Removes the first equal handler (same method on the same object), so a freshly made
    /// delegate removes an earlier one of the same owner.
    /// </summary>
    public void Unregist(EMessageFight kind, MessageHandler handler)
    {
        if (handler is null || !handlerDic.TryGetValue(kind, out var channel)) return;
        ref var first = ref CollectionsMarshal.GetValueRefOrNullRef(channel.First, handler);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref first)) return;
        var e = first;
        var next = e.NextSame;
        if (next is null) channel.First.Remove(handler);
        else
        {
            // The next equal registration becomes the earliest one.
            next.LastSame = ReferenceEquals(e.LastSame, next) ? null : e.LastSame;
            first = next;
        }

        if (e.Prev is null) channel.Head = e.Next;
        else e.Prev.Next = e.Next;
        if (e.Next is null) channel.Tail = e.Prev;
        else e.Next.Prev = e.Prev;
        channel.Count--;

        e.Handler = null;
        e.Prev = e.Next = e.NextSame = e.LastSame = null;
        freeEntries.Push(e);
    }

    /// <summary>
    /// Calls the kind's handlers in list order. Handlers may register or unregister while it
    /// runs; the broadcast goes over the list as it stood when it began. A failing handler ends
    /// the broadcast and its exception reaches the caller.
    /// </summary>
    public void BroadcastMessage(EMessageFight kind, object? payload)
    {
        if (!handlerDic.TryGetValue(kind, out var channel) || channel.Count == 0) return;
        int count = channel.Count;
        var snapshot = ArrayPool<MessageHandler>.Shared.Rent(count);
        int n = 0;
        for (var e = channel.Head; e is not null; e = e.Next) snapshot[n++] = e.Handler!;
        try
        {
            for (int i = 0; i < n; i++) snapshot[i](kind, payload);
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            ArrayPool<MessageHandler>.Shared.Return(snapshot);
        }
    }

    public void Clean() => handlerDic.Clear();
}
