using Engine;

namespace Game;

/// <summary>Present on the log viewer's object while its overlay is shown; draws the overlay.</summary>
public sealed class LogscopeGUI : Component
{
    private Logscope? viewer;

    public Logscope? Viewer => viewer;

    protected override void Awake() => viewer = GetComponent<Logscope>();
}
