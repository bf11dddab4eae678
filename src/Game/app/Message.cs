using System.Buffers;

namespace Game;

/// <summary>
/// The message bus of one fight: handlers registered per kind, called in registration order.
/// Main thread only.
/// </summary>
public sealed class Message
{
    public enum EMessageFight
    {
        Buff_ScaleRatio = 0,
    }

    public delegate void MessageHandler(EMessageFight kind, object? payload);

    private readonly Dictionary<EMessageFight, List<MessageHandler>> handlerDic = [];

    /// <summary>Appends the handler; the same handler may be registered more than once.</summary>
    public void Regist(EMessageFight kind, MessageHandler handler)
    {
        if (!handlerDic.TryGetValue(kind, out var list))
        {
            list = [];
            handlerDic.Add(kind, list);
        }
        list.Add(handler);
    }

    /// <summary>
    /// Removes the first equal handler (same method on the same object), so a freshly made
    /// delegate removes an earlier one of the same owner.
    /// </summary>
    public void Unregist(EMessageFight kind, MessageHandler handler)
    {
        if (handlerDic.TryGetValue(kind, out var list)) list.Remove(handler);
    }

    /// <summary>
    /// Calls the kind's handlers in list order. Handlers may register or unregister while it
    /// runs; the broadcast goes over the list as it stood when it began. A failing handler ends
    /// the broadcast and its exception reaches the caller.
    /// </summary>
    public void BroadcastMessage(EMessageFight kind, object? payload)
    {
        if (!handlerDic.TryGetValue(kind, out var list) || list.Count == 0) return;
        int count = list.Count;
        var snapshot = ArrayPool<MessageHandler>.Shared.Rent(count);
        list.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++) snapshot[i](kind, payload);
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<MessageHandler>.Shared.Return(snapshot);
        }
    }

    public void Clean() => handlerDic.Clear();
}
