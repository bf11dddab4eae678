using Engine;

namespace Game;

public static partial class Helper
{
    /// <summary>One short vibration of the device.</summary>
    public static void Vibrate() => Device.Vibrate();
}
