/*
 * Holds the icon, label and tooltip of the overlay's controls. Logscope builds a first set from a
 * fresh Images, so its contents field is not null before initialization, and Initialize replaces
 * it with a set built from the viewer's own images. The property initializers read the icons at
 * construction, so a texture assigned to Images later does not reach an existing set. The toolbar
 * draws Text and also measures it to size its controls, so a longer text widens the toolbar.
 */
using Engine;

namespace Game;

/// <summary>What one control of the log viewer's overlay shows: its icon (drawn as its text where missing), text and tooltip.</summary>
public sealed record LogscopeContent(Texture2D? Image, string Text, string Tooltip);

/// <summary>The contents of the overlay's controls, made once when the viewer initializes.</summary>
public sealed class LogscopeContents(Images images)
{
    public LogscopeContent Clear { get; } = new(images.clearImage, "Clear", "Clear logs");
    public LogscopeContent Collapse { get; } = new(images.collapseImage, "Collapse", "Collapse logs");
    /// <summary>
    /// Text labels the toolbar switch; the information page uses Tooltip to label the switch that
    /// shows or hides that toolbar control.
    /// </summary>
    public LogscopeContent ClearOnNewScene { get; } = new(images.clearOnNewSceneImage, "Clear on scene", "Clear logs on new scene loaded");
    public LogscopeContent ShowTime { get; } = new(images.showTimeImage, "Time", "Show Hide Time");
    public LogscopeContent ShowScene { get; } = new(images.showSceneImage, "Scene", "Show Hide Scene");
    public LogscopeContent ShowMemory { get; } = new(images.showMemoryImage, "Memory", "Show Hide Memory");
    public LogscopeContent Software { get; } = new(images.softwareImage, "Software", "Software");
    public LogscopeContent Date { get; } = new(images.dateImage, "Date", "Date");
    public LogscopeContent ShowFps { get; } = new(images.showFpsImage, "FPS", "Show Hide fps");
    public LogscopeContent ShowGraph { get; } = new(images.showGraphImage, "Graph", "Show Graph");
    public LogscopeContent Info { get; } = new(images.infoImage, "Info", "Information about application");
    public LogscopeContent Search { get; } = new(images.searchImage, "Search", "Search for logs");
    public LogscopeContent Hide { get; } = new(images.closeImage, "Hide", "Hide logs");
    public LogscopeContent User { get; } = new(images.userImage, "User", "User");
    public LogscopeContent BuildFrom { get; } = new(images.buildFromImage, "Build From", "Build From");
    public LogscopeContent SystemInfo { get; } = new(images.systemInfoImage, "System", "System Info");
    public LogscopeContent GraphicsInfo { get; } = new(images.graphicsInfoImage, "Graphics", "Graphics Info");
    public LogscopeContent Back { get; } = new(images.backImage, "Back", "Back");
    public LogscopeContent Camera { get; } = new(images.cameraImage, "Photo", "Select Photo");
    /// <summary>
    /// The toolbar appends an entry count to this text, giving for example "Log 12"; Warning and
    /// Error are used the same way.
    /// </summary>
    public LogscopeContent Log { get; } = new(images.logImage, "Log", "show or hide logs");
    public LogscopeContent Warning { get; } = new(images.warningImage, "Warning", "show or hide warnings");
    public LogscopeContent Error { get; } = new(images.errorImage, "Error", "show or hide errors");
}
