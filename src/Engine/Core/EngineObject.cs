namespace Engine;

/// <summary>
/// Base of everything the engine owns by identity (objects, components, assets).
/// A destroyed object tests false: <c>if (obj)</c> means "exists and is alive".
/// </summary>
public abstract class EngineObject
{
    private static int nextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextId);
    }

    public int InstanceId { get; }

    public virtual string Name { get; set; } = string.Empty;

    public bool IsDestroyed { get; internal set; }

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>True when <paramref name="o"/> is non-null and not destroyed.</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>Destroys a game object (with its children) or removes a component.</summary>
    public static void Destroy(EngineObject? o)
    {
        switch (o)
        {
            case null:
                return;
            case GameObject go:
                World.Destroy(go);
                break;
            case Component c:
                World.DestroyComponent(c);
                break;
            default:
                o.IsDestroyed = true;
                break;
        }
    }

    /// <summary>Destroys after a delay of game time.</summary>
    public static void Destroy(EngineObject? o, float delaySeconds)
    {
        if (o is null) return;
        if (delaySeconds <= 0f) { Destroy(o); return; }
        Scheduler.Delay(delaySeconds, () => Destroy(o));
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go) => World.MarkPersistent(go);

    public override string ToString() => Name;
}
