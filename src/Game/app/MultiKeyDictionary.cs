namespace Game;

/// <summary>A map from a first key to an inner map from a second key to a value.</summary>
public sealed class MultiKeyDictionary<T1, T2, T3> : Dictionary<T1, Dictionary<T2, T3>>
    where T1 : notnull
    where T2 : notnull
{
    /// <summary>The inner map of <paramref name="key"/>; an empty one is created and stored for a new key.</summary>
    public new Dictionary<T2, T3> this[T1 key]
    {
        get
        {
            if (!TryGetValue(key, out var inner))
            {
                inner = [];
                Add(key, inner);
            }
            return inner;
        }
        set => base[key] = value;
    }

    /// <summary>True only when the inner map of <paramref name="first"/> exists and holds <paramref name="second"/>.</summary>
    public bool ContainsKey(T1 first, T2 second) => TryGetValue(first, out var inner) && inner.ContainsKey(second);
}
