using System.Numerics;

namespace Engine;

/// <summary>
/// Shows fired notifications in the desktop window: a bar near the top of the safe area (below the ad's close button) with the
/// title and the text for a few seconds each, one after another, above the ad window.
/// </summary>
public sealed class NotificationToast : INotificationView
{
    public const float Seconds = 4f;

    private readonly Queue<ShownNotification> waiting = new();
    private GameObject? bar;

    /// <summary>The toast on screen, if any.</summary>
    public ToastBar? Bar => bar != null && EngineObject.IsAlive(bar) ? bar.GetComponent<ToastBar>() : null;

    public void Toast(ShownNotification notification)
    {
        waiting.Enqueue(notification);
        if (Bar == null) Next();
    }

    internal void Next()
    {
        if (bar != null && EngineObject.IsAlive(bar)) EngineObject.Destroy(bar);
        bar = null;
        if (!waiting.TryDequeue(out var n)) return;
        bar = StandInUI.Canvas("NotificationToast", StandInUI.SortingOrder + 10);
        bar.AddComponent<ToastBar>().Build(this, n);
        bar.SetActive(true);
    }
}

/// <summary>One toast; hands over to the next one when its time is up.</summary>
public sealed class ToastBar : Component
{
    private NotificationToast? owner;
    private float shownFor;

    public ShownNotification? Notification { get; private set; }

    internal void Build(NotificationToast toasts, ShownNotification n)
    {
        owner = toasts;
        Notification = n;
        var safe = StandInUI.Stretch("SafeArea", Transform);
        safe.GameObject.AddComponent<SafeAreaPanel>();
        var box = StandInUI.Element("Bar", safe.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(500, 90));
        StandInUI.Box(box, new Color(0.10f, 0.10f, 0.12f, 1f));
        StandInUI.Box(StandInUI.Element("Accent", box.Transform, Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(8, 0)), new Color(0.30f, 0.70f, 0.95f, 1f));
        StandInUI.Label(StandInUI.Centred("Title", box.Transform, new Vector2(0, 18), new Vector2(470, 34)), n.Title, 26, Color.White);
        StandInUI.Label(StandInUI.Centred("Text", box.Transform, new Vector2(0, -18), new Vector2(470, 30)), n.Text, 22, new Color(0.85f, 0.88f, 0.92f, 1f));
    }

    protected internal override void Update()
    {
        shownFor += Time.UnscaledDeltaTime;
        if (shownFor >= NotificationToast.Seconds) owner?.Next();
    }
}
