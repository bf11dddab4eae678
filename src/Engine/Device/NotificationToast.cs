using System.Numerics;

namespace Engine;

/// <summary>
/// Shows fired notifications in the desktop window: a bar near the top with the title and the
/// text for a few seconds each, one after another.
/// </summary>
public sealed class NotificationToast : INotificationView
{
    public const float Seconds = 4f;

    private readonly Queue<ShownNotification> waiting = new();
    private GameObject? bar;

    /// <summary>The toast on screen, if any (tests).</summary>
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
        bar = new GameObject("NotificationToast");
        EngineObject.DontDestroyOnLoad(bar);
        bar.SetActive(false);
        var t = bar.AddComponent<ToastBar>();
        t.owner = this;
        t.notification = n;
        bar.SetActive(true);
    }
}

/// <summary>One toast; hands over to the next one when its time is up.</summary>
public sealed class ToastBar : Component, IUIDrawSource
{
    private static readonly Color Back = new(0.10f, 0.10f, 0.12f, 1f);
    private static readonly Color Accent = new(0.30f, 0.70f, 0.95f, 1f);

    internal NotificationToast? owner;
    internal ShownNotification? notification;
    private float shownFor;

    public ShownNotification? Notification => notification;

    protected internal override void Awake()
    {
        var n = notification;
        StandInBoxes.Text(GameObject, "Title", 26, new Vector2(0.5f, 1f), new Vector2(0, -52), Color.White).Text = n?.Title ?? "";
        StandInBoxes.Text(GameObject, "Text", 22, new Vector2(0.5f, 1f), new Vector2(0, -88), new Color(0.85f, 0.88f, 0.92f, 1f)).Text = n?.Text ?? "";
    }

    protected internal override void OnEnable() => RenderWorld.AddUISource(this);

    protected internal override void OnDisable() => RenderWorld.RemoveUISource(this);

    protected internal override void Update()
    {
        shownFor += Time.UnscaledDeltaTime;
        if (shownFor >= NotificationToast.Seconds) owner?.Next();
    }

    public void EmitUI(DrawList ui)
    {
        float k = StandInBoxes.Scale;
        var safe = Screen.SafeArea;
        float w = MathF.Min(500 * k, safe.Width - 20 * k), h = 90 * k;
        var r = new Rect(safe.X + (safe.Width - w) * 0.5f, safe.Y + safe.Height - h - 20 * k, w, h);
        StandInBoxes.Fill(ui, r, Back, 10);
        StandInBoxes.Fill(ui, new Rect(r.X, r.Y, 8 * k, r.Height), Accent, 11);
    }
}
