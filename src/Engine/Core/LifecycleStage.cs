namespace Engine;

/// <summary>Where a component is in its life. Moves forward only.</summary>
public enum LifecycleStage : byte
{
    /// <summary>Created, not yet woken (its object was inactive, or the batch is still being built).</summary>
    Created,
    /// <summary>Wake ran; start has not.</summary>
    Awake,
    /// <summary>Start ran once; the component is stepped while enabled and active.</summary>
    Started,
    /// <summary>Destroy ran; never stepped again.</summary>
    Destroyed,
}
