namespace Engine;

/// <summary>
/// An on/off widget; a click flips it. In a <see cref="ToggleGroup"/> turning one on turns the others
/// off, and a group that does not allow switching off keeps its last toggle on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;

    /// <summary>The mark shown while on (hidden while off).</summary>
    public Graphic? Graphic { get; set; }

    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.UnregisterToggle(this);
            group = value;
            if (group != null && IsActiveAndEnabled) group.RegisterToggle(this);
            if (group != null && isOn && IsActiveAndEnabled) group.NotifyToggleOn(this, notify: true);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected internal override void OnEnable()
    {
        group?.RegisterToggle(this);
        if (group != null && isOn) group.NotifyToggleOn(this, notify: false);
        ShowMark();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        group?.UnregisterToggle(this);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable()) IsOn = !isOn;
    }

    private void Set(bool value, bool notify)
    {
        var g = group != null && group.IsActiveAndEnabled && IsActiveAndEnabled ? group : null;
        // The only toggle on in a group that must keep one on stays on.
        if (!value && isOn && g != null && !g.AllowSwitchOff && !g.AnyOtherOn(this)) return;
        if (isOn == value) return;
        isOn = value;
        if (value) g?.NotifyToggleOn(this, notify);
        ShowMark();
        if (notify) OnValueChanged.Invoke(value);
    }

    /// <summary>Turns off on the group's behalf (another toggle came on).</summary>
    internal void TurnOffForGroup(bool notify)
    {
        if (!isOn) return;
        isOn = false;
        ShowMark();
        if (notify) OnValueChanged.Invoke(false);
    }

    private void ShowMark()
    {
        if (Graphic != null) Graphic.Tint = Graphic.Tint with { A = isOn ? 1f : 0f };
    }
}
