namespace Engine;

/// <summary>Shows a fired notification to the player (a toast in the desktop window).</summary>
public interface INotificationView
{
    void Toast(ShownNotification notification);
}
