using Engine;

namespace Game;

/// <summary>
/// The UI gallery scene: shows a window of every widget on the middle layer, the fight's joystick
/// on the bottom layer, a banner on the top layer and a badge on the transition layer, and wires
/// the gallery's widgets to its labels.
/// </summary>
public sealed class UIGalleryDemo : Component
{
    private const string Prefabs = "Assets/RawResources/UI/Prefabs/";

    private Text? clicks;
    private int clickCount;

    protected override void Start()
    {
        var ui = UIManager.instance;
        if (ui == null)
        {
            Logger.LogWarning("UIGalleryDemo: no UIManager in the scene");
            return;
        }
        ui.Register(new UIManager.sUIInfo("Gallery", Prefabs + "UI_Gallery", UIManager.eCanvasLayer.Middle));
        ui.Register(new UIManager.sUIInfo("LayerTop", Prefabs + "UI_LayerTop", UIManager.eCanvasLayer.Top));
        ui.Register(new UIManager.sUIInfo("LayerCurtain", Prefabs + "UI_LayerCurtain", UIManager.eCanvasLayer.SceneTransition));
        ui.Show(nameof(UIManager.eUIType.JoystickFight));
        var gallery = ui.Show("Gallery");
        ui.Show("LayerTop");
        ui.Show("LayerCurtain");
        if (gallery != null) Wire(gallery.Transform);
    }

    private void Wire(Transform root)
    {
        T? Find<T>(string path) where T : class => root.Find("Panel/Body/" + path)?.GameObject.GetComponent<T>();

        var slider = Find<Slider>("Volume/Slider");
        var value = Find<Text>("Volume/Value");
        if (slider != null && value != null)
            slider.OnValueChanged.AddListener(v => value.Text = ((int)v).ToString(System.Globalization.CultureInfo.InvariantCulture));

        clicks = Find<Text>("Buttons/OK/Text");
        Find<Button>("Buttons/OK")?.OnClick.AddListener(() =>
        {
            clickCount++;
            if (clicks != null) clicks.Text = $"确定 ×{clickCount}";
        });
        Find<Button>("Buttons/Cancel")?.OnClick.AddListener(() => Find<InputField>("Name/Input")?.SetTextWithoutNotify(string.Empty));

        var name = Find<InputField>("Name/Input");
        if (name != null) name.Text = "小明 Ming";
    }
}

/// <summary>A developer overlay drawn with the immediate-mode GUI over the gallery.</summary>
public sealed class UIGalleryOverlay : GuiBehaviour
{
    private string note = "调试备注";
    private System.Numerics.Vector2 scroll;
    private int presses;
    private bool verbose = true;
    // Texts formatted when their figures change, not every frame.
    private readonly string[] rows = new string[12];
    private string? pressLabel;
    private int labelPresses = -1;

    protected override void OnGui()
    {
        float w = 230, h = 230;
        float x = Screen.Width - w - 8, y = Screen.Height - h - 8;
        Gui.FontSize = 15;
        Gui.Box(new Rect(x, y, w, h), "调试面板 Overlay");
        // The frame count changes every frame: formatted on the stack, not into a new string. The
        // numbers are written by their own TryFormat: the interpolated form boxes them until its
        // generic code is optimized, which can take thousands of frames.
        Span<char> line = stackalloc char[64];
        int written = 0;
        Put(line, ref written, "帧 ");
        Put(line, ref written, Time.FrameCount);
        Put(line, ref written, "  <color=#8fe388>");
        Put(line, ref written, Screen.Width);
        Put(line, ref written, "x");
        Put(line, ref written, Screen.Height);
        Put(line, ref written, "</color>");
        Gui.Label(new Rect(x + 8, y + 26, w - 16, 20), line[..written]);
        if (labelPresses != presses)
        {
            labelPresses = presses;
            pressLabel = $"按钮 {presses}";
        }
        if (Gui.Button(new Rect(x + 8, y + 50, 100, 28), pressLabel!)) presses++;
        verbose = Gui.Toggle(new Rect(x + 116, y + 50, 106, 28), verbose, "详细");
        note = Gui.TextField(new Rect(x + 8, y + 84, w - 16, 26), note, 24);
        scroll = Gui.BeginScrollView(new Rect(x + 8, y + 116, w - 16, h - 124), scroll, new Rect(0, 0, w - 30, 20 * 12));
        for (int i = 0; i < rows.Length; i++) Gui.Label(new Rect(4, i * 20, w - 34, 20), rows[i] ??= $"日志 {i + 1}: 第{i + 1}条");
        Gui.EndScrollView();
    }

    // Appends what fits of a piece to the line.
    private static void Put(Span<char> line, ref int written, ReadOnlySpan<char> piece)
    {
        int n = Math.Min(piece.Length, line.Length - written);
        piece[..n].CopyTo(line[written..]);
        written += n;
    }

    private static void Put(Span<char> line, ref int written, int value)
    {
        if (value.TryFormat(line[written..], out int n, default, System.Globalization.CultureInfo.InvariantCulture)) written += n;
    }
}
