namespace Game;

/// <summary>
/// The player's music and sound-effect switches as the sound player reads them. The start-up
/// object keeps the switches; until it points these readers at them, both are on.
/// </summary>
public static class SoundSwitches
{
    // Native wiring only: scripts must not replace it.
    [Engine.LuaHidden]
    public static Func<bool> ReadOpenBGM { get; set; } = static () => true;

    // Native wiring only: scripts must not replace it.
    [Engine.LuaHidden]
    public static Func<bool> ReadOpenSE { get; set; } = static () => true;

    public static bool OpenBGM => ReadOpenBGM();

    public static bool OpenSE => ReadOpenSE();
}
