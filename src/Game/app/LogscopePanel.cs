namespace Game;

/// <summary>
/// The log viewer's small always-present panel: frame-rate and memory texts, the error indicator,
/// the switch that allows the overlay to open, and the developer console's field. The viewer
/// writes it; the panel's drawing reads it.
/// </summary>
public sealed class LogscopePanel
{
    public string Text_FPS = string.Empty;
    public string Text_Memery = string.Empty;

    /// <summary>The error indicator: the error image shows while lit, the normal one otherwise.</summary>
    public bool ErrorLit;
    public bool RawImage_ErrorShow_Error => ErrorLit;
    public bool RawImage_ErrorShow_Normal => !ErrorLit;

    /// <summary>Allows the overlay to open (the scripts switch it through <c>Helper.ShowLogscope</c>).</summary>
    public bool Toggle_OpenLog;

    /// <summary>Text of the developer console.</summary>
    public string InputField_GM = string.Empty;

    /// <summary>The console field is drawn only when the developer setting turns it on.</summary>
    public bool ConsoleVisible;
}
