using Google.Protobuf.Collections;

namespace Game;

/// <summary>Row helpers shared by the fight table loaders.</summary>
internal static class ConfigRows
{
    /// <summary>Stores a row's record under its key; a key already stored fails the load.</summary>
    public static void AddUnique<TKey, TRecord>(Dictionary<TKey, TRecord> store, TRecord record, Func<TRecord, TKey> keyOf) where TKey : notnull
    {
        var key = keyOf(record);
        if (!store.TryAdd(key, record)) throw new InvalidDataException("repeated key " + key);
    }

    /// <summary>Every piece parsed as an integer and appended in order.</summary>
    public static void AppendInts(RepeatedField<int> list, string[] pieces, int from = 0)
    {
        for (int i = from; i < pieces.Length; i++) list.Add(ConfigCell.ToInt(pieces[i]));
    }
}
