using Engine;

namespace Game;

// The language operations the start-up sequence and the scripts use.
public sealed partial class GameMain
{
    /// <summary>First start: the device's language when the text table has texts in it, else English; stored.</summary>
    public void SetLanguageByDevice() => DeviceLanguage.SetLanguageByDevice(Device.Culture, static l => Language = l);

    /// <summary>Whether the number is the current language's.</summary>
    public static bool CompareLanguage(int value) => (int)language == value;

    /// <summary>The current language's number.</summary>
    public int GetLanguageByInt() => (int)language;
}
