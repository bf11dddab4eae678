namespace Engine;

/// <summary>A channel notifications are sent to; the player's settings for it live on the device.</summary>
public sealed class NotificationChannel
{
    public required string Id { get; init; }
    public required string Name { get; init; }
    public string Description { get; init; } = string.Empty;

    /// <summary>0 (none) to 4 (high: sound and heads-up).</summary>
    public int Importance { get; init; } = 3;

    /// <summary>May sound while the device is in do-not-disturb mode.</summary>
    public bool CanBypassDnd { get; init; }

    public bool CanShowBadge { get; init; } = true;
    public bool EnableLights { get; init; }
    public bool EnableVibration { get; init; }

    /// <summary>Milliseconds off, on, off, ...; none for the device's pattern.</summary>
    public long[]? VibrationPattern { get; init; }

    /// <summary>-1 secret, 0 private, 1 public.</summary>
    public int LockScreenVisibility { get; init; }
}
