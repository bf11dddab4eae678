using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>
/// The full-screen ad of the desktop program: a dark backdrop with the ad's panel, a countdown
/// while it plays and a close button in the top-right corner once it can be closed (a click or
/// Escape closes it).
/// </summary>
public sealed class AdWindow : IAdView
{
    private GameObject? window;

    /// <summary>The window on screen, if any (tests).</summary>
    public AdWindowPanel? Panel => window != null && EngineObject.IsAlive(window) ? window.GetComponent<AdWindowPanel>() : null;

    public void Show(AdScreen screen)
    {
        Hide(screen);
        window = new GameObject("AdWindow");
        EngineObject.DontDestroyOnLoad(window);
        window.SetActive(false);
        window.AddComponent<AdWindowPanel>().screen = screen;
        window.SetActive(true);
    }

    public void Hide(AdScreen screen)
    {
        if (window != null && EngineObject.IsAlive(window)) EngineObject.Destroy(window);
        window = null;
    }
}

/// <summary>Draws one <see cref="AdScreen"/> and turns a click on its close button into <see cref="AdScreen.Close"/>.</summary>
public sealed class AdWindowPanel : Component, IUIDrawSource
{
    private static readonly Color Backdrop = new(0.04f, 0.06f, 0.10f, 0.96f);
    private static readonly Color PanelColor = new(0.16f, 0.24f, 0.38f, 1f);
    private static readonly Color BannerColor = new(0.95f, 0.70f, 0.15f, 1f);
    private static readonly Color ButtonColor = new(0.85f, 0.85f, 0.88f, 1f);

    internal AdScreen? screen;
    private ScreenText? countdown;
    private ScreenText? closeLabel;

    public AdScreen? Screen => screen;

    protected internal override void Awake()
    {
        var s = screen;
        string kind = s?.Kind == AdKind.Interstitial ? "Ad" : "Rewarded ad";
        StandInBoxes.Text(GameObject, "Title", 44, new Vector2(0.5f, 0.5f), new Vector2(0, 110), Color.White).Text = kind;
        StandInBoxes.Text(GameObject, "Unit", 22, new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Color(0.8f, 0.85f, 0.95f, 1f)).Text = "unit " + (s?.UnitId ?? "");
        StandInBoxes.Text(GameObject, "Note", 20, new Vector2(0.5f, 0.5f), new Vector2(0, -110), new Color(0.7f, 0.75f, 0.85f, 1f)).Text = "desktop stand-in of the ad service";
        countdown = StandInBoxes.Text(GameObject, "Countdown", 30, new Vector2(0.5f, 0.5f), new Vector2(0, -30), BannerColor);
        closeLabel = StandInBoxes.Text(GameObject, "Close", 26, new Vector2(1f, 1f), new Vector2(-80, -48), new Color(0.1f, 0.1f, 0.12f, 1f));
        closeLabel.Text = "Close";
        Refresh();
    }

    protected internal override void OnEnable() => RenderWorld.AddUISource(this);

    protected internal override void OnDisable() => RenderWorld.RemoveUISource(this);

    protected internal override void Update()
    {
        Refresh();
        var s = screen;
        if (s == null || !s.CanClose) return;
        if (Input.GetKeyDown(KeyCode.Escape) || (Input.GetMouseButtonDown(0) && StandInBoxes.Contains(CloseRect(), Input.MousePosition)))
            s.Close();
    }

    private void Refresh()
    {
        var s = screen;
        if (s == null || countdown == null || closeLabel == null) return;
        if (!s.CanClose) countdown.Text = (s.Kind == AdKind.Rewarded ? "Reward in " : "Close in ") + MathF.Ceiling(s.SecondsLeft).ToString(CultureInfo.InvariantCulture) + " s";
        else countdown.Text = s.Kind == AdKind.Rewarded ? "Reward earned" : "";
        closeLabel.Visible = s.CanClose;
    }

    /// <summary>The close button in screen pixels (top-right, inside the safe area).</summary>
    public Rect CloseRect()
    {
        float k = StandInBoxes.Scale;
        var safe = Engine.Screen.SafeArea;
        float w = 140 * k, h = 60 * k, margin = 10 * k;
        return new Rect(safe.X + safe.Width - w - margin, safe.Y + safe.Height - h - margin, w, h);
    }

    public void EmitUI(DrawList ui)
    {
        var s = screen;
        if (s == null) return;
        float k = StandInBoxes.Scale;
        float cx = Engine.Screen.Width * 0.5f, cy = Engine.Screen.Height * 0.5f;
        StandInBoxes.Fill(ui, new Rect(0, 0, Engine.Screen.Width, Engine.Screen.Height), Backdrop, 0);
        StandInBoxes.Fill(ui, new Rect(cx - 230 * k, cy - 160 * k, 460 * k, 340 * k), PanelColor, 1);
        StandInBoxes.Fill(ui, new Rect(cx - 230 * k, cy + 170 * k, 460 * k, 10 * k), BannerColor, 2);
        if (s.Duration > 0f)
        {
            float done = Math.Clamp(s.Elapsed / s.Duration, 0f, 1f);
            StandInBoxes.Fill(ui, new Rect(cx - 200 * k, cy - 80 * k, 400 * k, 8 * k), Backdrop, 3);
            StandInBoxes.Fill(ui, new Rect(cx - 200 * k, cy - 80 * k, 400 * k * done, 8 * k), BannerColor, 4);
        }
        if (s.CanClose) StandInBoxes.Fill(ui, CloseRect(), ButtonColor, 5);
    }
}
