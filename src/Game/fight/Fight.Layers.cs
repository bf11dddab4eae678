using Engine;

namespace Game;

// The fight's physics layers: their names and which of them meet, read from the content.
public sealed partial class Fight
{
    [LuaHidden] public const string LayerSettingsPath = "Assets/RawResources/Config/PhysicsLayers.txt";

    private sealed record LayersRead(string Text, LayerSettings Settings);

    // The settings read ahead from the same file, used while the file still holds that text.
    private static LayersRead? layersAhead;

    /// <summary>Names the fight's layers and sets the matrix; false (and a log line) when the file is missing or bad.</summary>
    [LuaHidden]
    public static bool LoadLayerSettings()
    {
        // Stored beside the tables, in their form.
        var text = ConfigManager.ReadTableText(LayerSettingsPath);
        if (text is null)
        {
            Logger.LogError($"Fight: 找不到物理层设置 \"{LayerSettingsPath}\"");
            return false;
        }
        try
        {
            var ahead = Volatile.Read(ref layersAhead);
            var settings = ahead != null && string.Equals(ahead.Text, text, StringComparison.Ordinal)
                ? ahead.Settings
                : Physics2D.ParseLayerSettings(text, LayerSettingsPath);
            Physics2D.ApplyLayerSettings(settings);
            return true;
        }
        catch (FormatException ex)
        {
            Logger.LogError("Fight: " + ex.Message);
            return false;
        }
    }

    /// <summary>Reads and checks the layer settings without applying them (any thread), so the fight's set-up only applies them.</summary>
    internal static void ReadLayerSettingsAhead()
    {
        var text = ConfigManager.ReadTableText(LayerSettingsPath);
        if (text is null) return;
        try
        {
            Volatile.Write(ref layersAhead, new LayersRead(text, Physics2D.ParseLayerSettings(text, LayerSettingsPath)));
        }
        catch (FormatException)
        {
            // The set-up reads the file again and reports it.
        }
    }
}
