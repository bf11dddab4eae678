/*
 * Keeps a chosen index into a list of options, mirrors that option on a caption, and builds a
 * popup list on demand. A click on the widget toggles `Show` and `Hide`; `Show` creates a blocker
 * and a scrolling list under the root canvas, with one button row per option. A row's click goes
 * through `Choose` to `Value`, which clamps the index, refreshes the caption and notifies
 * listeners, and then the list is closed. The popup objects exist only while the list is open, and
 * the two concrete classes differ only in the text component used for row labels.
 */
using System.Numerics;

namespace Engine;

/// <summary>One choice of a dropdown: a text, an image, or both.</summary>
public sealed class DropdownOption
{
    public DropdownOption() { }
    public DropdownOption(string text) => Text = text;
    public DropdownOption(Sprite? image) => Image = image;

    public DropdownOption(string text, Sprite? image)
    {
        Text = text;
        Image = image;
    }

    public string Text { get; set; } = string.Empty;
    public Sprite? Image { get; set; }
}

/// <summary>
/// A choice among options: the caption shows the chosen one; a click opens a list of every option
/// under the widget (over the rest of its canvas, with a transparent blocker behind it that closes the
/// list when pressed), scrolling when it is taller than <see cref="MaxListHeight"/>.
/// </summary>
public abstract partial class DropdownBase : Selectable, IPointerClickHandler
{
    /// <summary>
    /// Stays 0 when there are no options. `Options` can be edited directly, so this may point past
    /// its end until the next `Set`.
    /// </summary>
    private int value;
    /// <summary>
    /// Null while closed. The object may also be destroyed from outside, for instance with its
    /// canvas, so users check `IsDestroyed` as well.
    /// </summary>
    private GameObject? list;
    private GameObject? blocker;

    private protected DropdownBase() { }

    /// <summary>
    /// Direct edits do not update the caption; call `RefreshShownValue` after them, or use
    /// `AddOptions` and `ClearOptions`.
    /// </summary>
    public List<DropdownOption> Options { get; set; } = [];

    /// <summary>Shows the chosen option's text.</summary>
    public TextGraphic? CaptionText { get; set; }

    /// <summary>Shows the chosen option's image.</summary>
    public Image? CaptionImage { get; set; }

    /// <summary>
    /// Raised with the clamped index, and only when it differs from the previous one.
    /// </summary>
    public UIEvent<int> OnValueChanged { get; } = new();

    public float ItemHeight { get; set; } = 44f;
    /// <summary>
    /// In canvas units. The defaults show six rows (6 × 44 = 264) before scrolling starts.
    /// </summary>
    public float MaxListHeight { get; set; } = 264f;
    public int ItemFontSize { get; set; } = 24;
    public Font? ItemFont { get; set; }
    public Sprite? ListSprite { get; set; }
    public Color ListColor { get; set; } = new(0.16f, 0.18f, 0.24f, 0.97f);
    public Color ItemTextColor { get; set; } = Color.White;
    public Color ChosenColor { get; set; } = new(0.32f, 0.46f, 0.78f, 1f);

    /// <summary>Index of the chosen option.</summary>
    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public bool IsExpanded => list != null && !list.IsDestroyed;

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    private void Set(int v, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0; an empty list gives 0.
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        // The same index may now hold a different option, so the caption is still refreshed, but
        // no event is sent.
        if (v == value) { RefreshShownValue(); return; }
        // Stored before the event, so listeners that read `Value` see the new index.
        value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(v);
    }

    public void AddOptions(List<DropdownOption> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void AddOptions(List<string> options)
    {
        foreach (var o in options) Options.Add(new DropdownOption(o));
        RefreshShownValue();
    }

    public void AddOptions(List<Sprite> options)
    {
        foreach (var o in options) Options.Add(new DropdownOption(o));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        // Reset directly, without notifying listeners; the refresh then blanks the caption.
        value = 0;
        RefreshShownValue();
    }

    /// <summary>Puts the chosen option on the caption.</summary>
    public void RefreshShownValue()
    {
        var option = value >= 0 && value < Options.Count ? Options[value] : null;
        if (CaptionText != null) CaptionText.Text = option?.Text ?? string.Empty;
        if (CaptionImage != null)
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image != null;
        }
    }

    protected internal override void OnEnable() => RefreshShownValue();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // The popup hangs under the root canvas, not under this widget, so it would otherwise stay
        // open after the widget is disabled.
        Hide();
    }

    protected internal override void OnDestroy() => Hide();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (list != null && !list.IsDestroyed) Destroy(list);
        if (blocker != null && !blocker.IsDestroyed) Destroy(blocker);
        // Clearing the references makes `IsExpanded` false at once, whenever the destruction takes
        // effect. Calling `Hide` on a closed list does nothing.
        list = null;
        blocker = null;
    }

    /// <summary>Makes the label of a list item (each flavour uses its own text kind).</summary>
    private protected abstract TextGraphic AddLabel(GameObject go);

    /// <summary>Opens the list.</summary>
    public void Show()
    {
        if (IsExpanded || Options.Count == 0) return;
        // The root canvas is used so that the blocker covers the whole UI. Without a canvas above
        // the widget, nothing opens.
        var canvas = GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas == null) return;
        var canvasRect = canvas.RectTransform;

        // Made before the list, so it is the earlier sibling and lies behind it. Its anchors span
        // the canvas and its size delta is zero, so it covers the canvas exactly.
        blocker = NewChild("Blocker", canvas.Transform);
        var brt = blocker.GetComponent<RectTransform>()!;
        brt.AnchorMin = Vector2.Zero;
        brt.AnchorMax = Vector2.One;
        brt.SizeDelta = Vector2.Zero;
        brt.AnchoredPosition = Vector2.Zero;
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        // The list hangs below the widget, in the canvas's own units.
        Span<Vector3> corners = stackalloc Vector3[4];
        RectTransform.GetWorldCorners(corners);
        // World corners include the canvas scale. On an overlay canvas with a `ScaleFactor` of 2,
        // a widget 400 pixels wide measures 200 units here.
        var toCanvas = canvas.Transform.WorldToLocalMatrix;
        var lowerLeft = Vector3.Transform(corners[0], toCanvas);
        var upperLeft = Vector3.Transform(corners[1], toCanvas);
        var lowerRight = Vector3.Transform(corners[3], toCanvas);
        float width = MathF.Max(1f, lowerRight.X - lowerLeft.X);
        float contentHeight = ItemHeight * Options.Count;
        float height = MathF.Min(contentHeight, MaxListHeight);
        var cr = canvasRect.Rect;
        // Opens upward only if the list would cross the canvas bottom and fits above. With a
        // canvas from -480 to 480, a widget from -400 to -356 and a height of 132, below would
        // reach -532 and above -224, so it opens upward. If neither side fits, it stays below.
        bool above = lowerLeft.Y - height < cr.Y && upperLeft.Y + height <= cr.YMax;

        list = NewChild("Dropdown List", canvas.Transform);
        var lrt = list.GetComponent<RectTransform>()!;
        lrt.AnchorMin = Vector2.Zero;
        lrt.AnchorMax = Vector2.Zero;
        // The pivot is the list corner that touches the widget: lower-left when opening upward,
        // upper-left when hanging down.
        lrt.Pivot = above ? Vector2.Zero : new Vector2(0f, 1f);
        lrt.SizeDelta = new Vector2(width, height);
        var at = above ? new Vector2(upperLeft.X, upperLeft.Y) : new Vector2(lowerLeft.X, lowerLeft.Y);
        // The anchors sit at the canvas's lower-left corner, so the position is measured from
        // there: with `cr.Min` at (-270, -480), the point (-100, 50) becomes (170, 530).
        lrt.AnchoredPosition = at - cr.Min;
        var bg = list.AddComponent<Image>();
        bg.Sprite = ListSprite;
        bg.Type = ListSprite != null && ListSprite.Border != Vector4.Zero ? ImageType.Sliced : ImageType.Simple;
        bg.Color = ListColor;
        list.AddComponent<Mask>();
        var scroll = list.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = ScrollMovementType.Clamped;

        var content = NewChild("Content", list.Transform);
        var crt = content.GetComponent<RectTransform>()!;
        // Pinned to the top edge and stretched to the list's width, so extra height extends
        // downward, where the mask cuts it off.
        crt.AnchorMin = new Vector2(0f, 1f);
        crt.AnchorMax = Vector2.One;
        crt.Pivot = new Vector2(0.5f, 1f);
        crt.SizeDelta = new Vector2(0f, contentHeight);
        crt.AnchoredPosition = Vector2.Zero;
        scroll.Content = crt;
        scroll.Viewport = lrt;

        // Rows are laid out before the scroll position is set. That position runs from 1 for the
        // first option to 0 for the last: with 11 options and index 5 chosen it is 1 - 5/10 = 0.5.
        for (int i = 0; i < Options.Count; i++) AddItem(crt, i);
        // Show the chosen option.
        if (contentHeight > height) scroll.VerticalNormalizedPosition = 1f - (float)value / Math.Max(1, Options.Count - 1);
    }

    private void AddItem(RectTransform content, int index)
    {
        var option = Options[index];
        var item = NewChild($"Item {index}: {option.Text}", content.Transform);
        var rt = item.GetComponent<RectTransform>()!;
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(0f, ItemHeight);
        // Rows stack downward from the top: index 2 with a height of 44 sits at -88.
        rt.AnchoredPosition = new Vector2(0f, -index * ItemHeight);
        var bg = item.AddComponent<Image>();
        bg.Color = index == value ? ChosenColor : Color.Clear;
        var button = item.AddComponent<Button>();
        button.Colors = new ColorBlock { HighlightedColor = new Color(1f, 1f, 1f, 1f), PressedColor = new Color(0.8f, 0.8f, 0.8f) };
        int chosen = index;
        button.OnClick.AddListener(() => Choose(chosen));

        // Tracks where the next element starts. With a row height of 44, the icon is 36 wide and
        // the label moves from 12 to 12 + 36 + 8 = 56.
        float left = 12f;
        if (option.Image != null)
        {
            var icon = NewChild("Item Image", item.Transform);
            var irt = icon.GetComponent<RectTransform>()!;
            float side = ItemHeight - 8f;
            irt.AnchorMin = new Vector2(0f, 0.5f);
            irt.AnchorMax = new Vector2(0f, 0.5f);
            irt.SizeDelta = new Vector2(side, side);
            irt.AnchoredPosition = new Vector2(left + side * 0.5f, 0f);
            var img = icon.AddComponent<Image>();
            img.Sprite = option.Image;
            img.PreserveAspect = true;
            // Lets pointer hits land on the row's background, which carries the button.
            img.RaycastTarget = false;
            left += side + 8f;
        }
        var label = NewChild("Item Label", item.Transform);
        var lrt = label.GetComponent<RectTransform>()!;
        lrt.AnchorMin = Vector2.Zero;
        lrt.AnchorMax = Vector2.One;
        lrt.OffsetMin = new Vector2(left, 0f);
        lrt.OffsetMax = new Vector2(-8f, 0f);
        var text = AddLabel(label);
        text.Text = option.Text;
        // Falls back to the caption's font, and to null if there is no caption either.
        text.Font = ItemFont ?? CaptionText?.Font;
        text.FontSize = ItemFontSize;
        text.Color = ItemTextColor;
        text.Alignment = TextAnchor.MiddleLeft;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.RaycastTarget = false;
    }

    private void Choose(int index)
    {
        // Listeners run before the list closes. Picking the option already chosen just closes it.
        Value = index;
        Hide();
    }

    private static GameObject NewChild(string name, Transform parent)
    {
        var go = new GameObject(name) { Layer = parent.GameObject.Layer };
        go.AddComponent<RectTransform>();
        // Keeping local values rather than the world position lets the child take on the canvas's
        // scale and placement, so sizes set afterwards are in canvas units.
        go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }
}

/// <summary>A UI dropdown.</summary>
public sealed class Dropdown : DropdownBase
{
    private protected override TextGraphic AddLabel(GameObject go) => go.AddComponent<Text>();
}

/// <summary>The text-mesh flavour of the dropdown; it shares every behaviour of <see cref="Dropdown"/>.</summary>
public sealed class MeshDropdown : DropdownBase
{
    private protected override TextGraphic AddLabel(GameObject go) => go.AddComponent<MeshText>();
}
