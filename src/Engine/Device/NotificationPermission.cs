namespace Engine;

public enum NotificationPermissionStatus
{
    /// <summary>The player has not answered yet.</summary>
    RequestPending,
    Allowed,
    Denied,
}

/// <summary>A request for the permission to show notifications; the desktop answers "allowed" in the next frame step.</summary>
public sealed class NotificationPermission
{
    public NotificationPermissionStatus Status { get; internal set; } = NotificationPermissionStatus.RequestPending;
}
