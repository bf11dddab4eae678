using Engine;

namespace Game;

/// <summary>The handle of a background load: the engine's operation, and the loaded asset once it is done.</summary>
public sealed class MyAsyncOperation
{
    public LoadOperation? operation;

    /// <summary>The loaded asset, set on the main thread when the operation completes (null when nothing was found).</summary>
    public Asset? res;

    internal MyAsyncOperation(LoadOperation? operation)
    {
        this.operation = operation;
        if (operation != null) operation.Completed += op => res = op.Result as Asset;
    }

    public bool IsDone => operation?.IsDone ?? true;
}
