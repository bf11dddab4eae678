using Engine;

namespace Game;

/// <summary>Base of windows and cells: the window's registry entry and its rectangle, and the two steps a window type gives itself.</summary>
public class UIBase : Component
{
    /// <summary>The registry entry it was shown for (set by <see cref="UIManager.Show"/>).</summary>
    [NotSerialized]
    public UIManager.sUIInfo info;

    /// <summary>The element's rectangle, cached when it wakes.</summary>
    public RectTransform? rectTransform;

    protected override void Awake() => rectTransform ??= GetComponent<RectTransform>();

    /// <summary>Called once when the window is shown or the cell made.</summary>
    public virtual void Init() { }

    /// <summary>Called when the window is closed, before it is destroyed.</summary>
    public virtual void Clean() { }
}
