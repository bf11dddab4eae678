namespace Engine;

/// <summary>A notification to be shown at <see cref="FireTime"/> (local time), once or every <see cref="RepeatInterval"/>.</summary>
public sealed class LocalNotification
{
    public string Title { get; init; } = string.Empty;
    public string Text { get; init; } = string.Empty;
    public DateTime FireTime { get; init; }

    /// <summary>None for a one-time notification.</summary>
    public TimeSpan? RepeatInterval { get; init; }
}

/// <summary>A notification the service keeps until it fires for the last time or is cancelled.</summary>
public sealed class ScheduledNotification
{
    internal ScheduledNotification(int id, string channelId, LocalNotification n, TimeSpan? repeat)
    {
        Id = id;
        ChannelId = channelId;
        Title = n.Title;
        Text = n.Text;
        NextFireTime = n.FireTime;
        RepeatInterval = repeat;
    }

    public int Id { get; }
    public string ChannelId { get; }
    public string Title { get; }
    public string Text { get; }
    public DateTime NextFireTime { get; internal set; }
    public TimeSpan? RepeatInterval { get; }
    public int TimesFired { get; internal set; }
}

/// <summary>A notification that fired and is on display until cancelled.</summary>
public sealed record ShownNotification(int Id, string ChannelId, string Title, string Text, DateTime ShownAt);
