namespace Engine;

/// <summary>Layer numbers 0..31 and their names. Content may name more layers at start.</summary>
public static class Layers
{
    private static readonly string[] names = new string[32];

    static Layers() => ResetNames();

    public static void ResetNames()
    {
        Array.Fill(names, string.Empty);
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    public static void SetName(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        names[layer] = name ?? string.Empty;
    }

    public static string LayerToName(int layer) => (uint)layer > 31 ? string.Empty : names[layer];

    /// <summary>The layer number of a name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(names, name);
    }

    internal static int NameToLayerOrThrow(string name)
    {
        int l = NameToLayer(name);
        return l >= 0 ? l : throw new FormatException($"unknown layer '{name}'");
    }

    /// <summary>The mask of one layer (0 for an unknown name); no array per call.</summary>
    public static int GetMask(string layerName)
    {
        int l = NameToLayer(layerName);
        return l >= 0 ? 1 << l : 0;
    }

    /// <summary>A mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
