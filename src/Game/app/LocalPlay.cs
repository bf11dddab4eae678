namespace Game;

/// <summary>Switches of a local run that the sample scripts read (CS.Game.LocalPlay); set from the command line.</summary>
public static class LocalPlay
{
    /// <summary>The menu logs in to the first server entry by itself.</summary>
    public static bool AutoLogin { get; set; }

    /// <summary>The menu starts the offline fight (main level 1) by itself.</summary>
    public static bool OfflineFight { get; set; }

    /// <summary>Once logged in, the menu joins the co-op fight of main level 1 by itself.</summary>
    public static bool CoopFight { get; set; }

    /// <summary>Seconds of fight clock from which the sample scripts kill the fight's hero (0: never).</summary>
    public static float HeroDiesAt { get; set; }

    /// <summary>Whether the sample scripts place a devil chest with its indicator when the fight starts.</summary>
    public static bool PlaceChest { get; set; }

    /// <summary>Where that chest goes, from the hero (world units).</summary>
    public static float PlaceChestX { get; set; }

    public static float PlaceChestY { get; set; }
}
