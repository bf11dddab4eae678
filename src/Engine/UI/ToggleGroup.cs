namespace Engine;

/// <summary>Toggles of which at most one is on; unless switching off is allowed, exactly one once any was.</summary>
public sealed class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> toggles = [];

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void RegisterToggle(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void UnregisterToggle(Toggle t) => toggles.Remove(t);

    internal bool AnyOtherOn(Toggle t)
    {
        foreach (var o in toggles)
            if (o != t && o.IsOn) return true;
        return false;
    }

    public bool AnyTogglesOn()
    {
        foreach (var o in toggles)
            if (o.IsOn) return true;
        return false;
    }

    /// <summary>The toggles that are on (at most one, unless set up otherwise before the group woke).</summary>
    public List<Toggle> ActiveToggles()
    {
        var list = new List<Toggle>();
        foreach (var o in toggles)
            if (o.IsOn) list.Add(o);
        return list;
    }

    /// <summary>Turns another toggle's on state into the group's only one.</summary>
    public void NotifyToggleOn(Toggle toggle, bool notify = true)
    {
        // Copy: listeners of the turned-off toggles may change the group.
        foreach (var o in toggles.ToArray())
            if (o != toggle) o.TurnOffForGroup(notify);
    }

    /// <summary>Turns every toggle off, whatever <see cref="AllowSwitchOff"/> says.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var o in toggles.ToArray()) o.TurnOffForGroup(notify);
    }

    protected internal override void Start() => EnsureValidState();

    /// <summary>One toggle on when switching off is not allowed; never more than one.</summary>
    public void EnsureValidState()
    {
        Toggle? first = null;
        foreach (var o in toggles.ToArray())
        {
            if (!o.IsOn) continue;
            if (first == null) first = o;
            else o.TurnOffForGroup(notify: true);
        }
        if (first == null && !AllowSwitchOff && toggles.Count > 0) toggles[0].IsOn = true;
    }
}
