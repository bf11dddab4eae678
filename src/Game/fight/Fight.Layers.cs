using Engine;

namespace Game;

// The fight's physics layers: their names and which of them meet, read from the content.
public sealed partial class Fight
{
    [LuaHidden] public const string LayerSettingsPath = "Assets/RawResources/Config/PhysicsLayers.txt";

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
            Physics2D.LoadLayerSettings(text, LayerSettingsPath);
            return true;
        }
        catch (FormatException ex)
        {
            Logger.LogError("Fight: " + ex.Message);
            return false;
        }
    }
}
