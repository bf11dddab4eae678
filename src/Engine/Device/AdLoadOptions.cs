namespace Engine;

/// <summary>Targeting of one ad load; the game sends an empty one.</summary>
public sealed class AdLoadOptions
{
    public List<string> Keywords { get; } = [];
}
