namespace Game;

public sealed partial class ConfigManager
{
    /// <summary>
    /// The fight table loaders in the order <see cref="LoadAllConfig"/> runs them. Built at each
    /// call because the scripts may replace a loader field.
    /// </summary>
    private Action[] LoadOrder() => [];
}
