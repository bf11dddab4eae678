namespace Engine;

/// <summary>
/// A load running in the background. Completes on the main thread (posted through
/// <see cref="MainThread"/>); yield it from a routine or poll <see cref="IsDone"/>.
/// </summary>
public abstract class LoadOperation : IWait
{
    private Action<LoadOperation>? completed;

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    public bool KeepWaiting => !IsDone;

    /// <summary>What was loaded (an asset or a bundle), or null while running and when nothing was found.</summary>
    public abstract object? Result { get; }

    /// <summary>Called once on the main thread when the load is done; a handler added after that runs at once.</summary>
    public event Action<LoadOperation>? Completed
    {
        add
        {
            if (value == null) return;
            if (IsDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    protected void Finish()
    {
        IsDone = true;
        var handlers = completed;
        completed = null;
        handlers?.Invoke(this);
    }
}

/// <summary>A background load of one asset.</summary>
public sealed class ResourceRequest<T> : LoadOperation where T : Asset
{
    internal ResourceRequest(string path) => Path = path;

    public string Path { get; }

    public T? Asset { get; private set; }

    public override object? Result => Asset;

    internal void Complete(T? asset)
    {
        Asset = asset;
        Finish();
    }
}
