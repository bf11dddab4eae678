/*
 * Puts the ad that AdService presents on screen and keeps its display up to date. Show builds a
 * new canvas whose panel creates its elements once, then rereads the AdScreen in every Update to
 * move the bar, the countdown and the close button. The panel keeps no time of its own and never
 * removes itself: the button and Escape only call Close on the screen, and the window goes when
 * AdService.Step sees CloseRequested and calls Hide.
 */
using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>
/// The full-screen ad of the desktop program: an overlay canvas with a dark backdrop that takes
/// every pointer event, the ad's panel with a countdown and a progress bar while it plays, and a
/// close button in the top-right corner of the safe area once it can be closed (Escape closes too).
/// </summary>
public sealed class AdWindow : IAdView
{
    /// <summary>
    /// May still refer to a window that was destroyed elsewhere, so its readers check IsAlive as
    /// well as null.
    /// </summary>
    private GameObject? window;

    /// <summary>The window on screen, if any.</summary>
    public AdWindowPanel? Panel => window != null && EngineObject.IsAlive(window) ? window.GetComponent<AdWindowPanel>() : null;

    public void Show(AdScreen screen)
    {
        // Removes a window left from an earlier ad, which would otherwise stay on screen with
        // nothing referring to it.
        Hide(screen);
        window = StandInUI.Canvas("AdWindow", StandInUI.SortingOrder);
        window.AddComponent<AdWindowPanel>().Build(screen);
        window.SetActive(true);
    }

    /// <summary>
    /// Takes down whatever window is held without comparing it to the given screen; a repeated call
    /// does nothing.
    /// </summary>
    public void Hide(AdScreen screen)
    {
        if (window != null && EngineObject.IsAlive(window)) EngineObject.Destroy(window);
        window = null;
    }
}

/// <summary>Shows one <see cref="AdScreen"/>; its close button calls <see cref="AdScreen.Close"/>.</summary>
public sealed class AdWindowPanel : Component
{
    private static readonly Color Backdrop = new(0.04f, 0.06f, 0.10f, 0.96f);
    private static readonly Color PanelColor = new(0.16f, 0.24f, 0.38f, 1f);
    private static readonly Color Accent = new(0.95f, 0.70f, 0.15f, 1f);
    private static readonly Color Faint = new(0.75f, 0.80f, 0.90f, 1f);

    private AdScreen? screen;
    private Text? countdown;
    private Image? progress;
    private GameObject? close;

    public AdScreen? Screen => screen;

    /// <summary>The close button (inactive while the ad plays).</summary>
    public RectTransform? CloseButton => close != null ? RectTransform.Of(close.Transform) : null;

    /// <summary>
    /// Call once per panel: it adds elements and does not clear earlier ones.
    /// </summary>
    internal void Build(AdScreen s)
    {
        screen = s;
        var root = Transform;
        StandInUI.Box(StandInUI.Stretch("Backdrop", root), Backdrop, blocksPointer: true);

        var panel = StandInUI.Centred("Panel", root, Vector2.Zero, new Vector2(460, 340));
        StandInUI.Box(panel, PanelColor);
        StandInUI.Box(StandInUI.Element("Banner", panel.Transform, new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0, 10)), Accent);
        StandInUI.Label(StandInUI.Centred("Title", panel.Transform, new Vector2(0, 110), new Vector2(440, 60)), s.Kind == AdKind.Rewarded ? "Rewarded ad" : "Ad", 44, Color.White);
        StandInUI.Label(StandInUI.Centred("Unit", panel.Transform, new Vector2(0, 50), new Vector2(440, 32)), "unit " + s.UnitId, 22, Faint);
        countdown = StandInUI.Label(StandInUI.Centred("Countdown", panel.Transform, new Vector2(0, -20), new Vector2(440, 40)), "", 30, Accent);
        var bar = StandInUI.Centred("Progress", panel.Transform, new Vector2(0, -70), new Vector2(400, 8));
        StandInUI.Box(bar, Backdrop);
        progress = StandInUI.Box(StandInUI.Stretch("Fill", bar.Transform), Accent);
        // The image stays stretched over the bar; Refresh shows progress through FillAmount alone.
        progress.Type = ImageType.Filled;
        progress.FillMethod = FillMethod.Horizontal;
        StandInUI.Label(StandInUI.Centred("Note", panel.Transform, new Vector2(0, -120), new Vector2(440, 30)), "desktop stand-in of the ad service", 20, Faint);

        var safe = StandInUI.Stretch("SafeArea", root);
        safe.GameObject.AddComponent<SafeAreaPanel>();
        // Anchored and pivoted at the top-right corner, 10 units in from both edges of the safe
        // area.
        var button = StandInUI.Element("Close", safe.Transform, Vector2.One, Vector2.One, Vector2.One, new Vector2(-10, -10), new Vector2(140, 60));
        var face = StandInUI.Box(button, new Color(0.88f, 0.88f, 0.90f, 1f), blocksPointer: true);
        var b = button.GameObject.AddComponent<Button>();
        b.TargetGraphic = face;
        b.OnClick.AddListener(() => screen?.Close());
        StandInUI.Label(StandInUI.Stretch("Label", button.Transform), "Close", 26, new Color(0.1f, 0.1f, 0.12f, 1f));
        close = button.GameObject;

        StandInUI.EnsureEventSystem(GameObject);
        // Sets the countdown and hides the close button now instead of at the first Update.
        Refresh();
    }

    protected internal override void Update()
    {
        Refresh();
        // Escape obeys the same CanClose rule that shows the button, so it cannot cut an ad short.
        if (screen is { CanClose: true } && Input.GetKeyDown(KeyCode.Escape)) screen.Close();
    }

    private void Refresh()
    {
        var s = screen;
        if (s == null || countdown == null || progress == null || close == null) return;
        // 2 s of a 5 s ad fill 0.4 of the bar; a zero duration counts as full, avoiding a division
        // by zero.
        progress.FillAmount = s.Duration > 0f ? Math.Clamp(s.Elapsed / s.Duration, 0f, 1f) : 1f;
        // Rounds up, so 4.2 s left reads "5 s" and "0 s" does not appear while time remains.
        if (!s.CanClose) countdown.Text = (s.Kind == AdKind.Rewarded ? "Reward in " : "Close in ") + MathF.Ceiling(s.SecondsLeft).ToString(CultureInfo.InvariantCulture) + " s";
        else countdown.Text = s.Kind == AdKind.Rewarded ? "Reward earned" : "";
        // Switches the button only when its state differs, not on every frame.
        if (close.ActiveSelf != s.CanClose) close.SetActive(s.CanClose);
    }
}
