using System.Globalization;

namespace Engine;

/// <summary>
/// Facts about the device the game runs on: platform, the system's language and region (from the
/// OS culture on desktop), screen size and safe area, and vibration. Main thread only.
/// </summary>
public static class Device
{
    private static CultureInfo? culture;

    /// <summary>The platform folder name the content uses ("Windows" for the desktop program).</summary>
    public static string PlatformName => Application.PlatformName;

    /// <summary>The system's culture: the OS user-interface culture unless set (tests set one).</summary>
    public static CultureInfo Culture
    {
        get => culture ?? CultureInfo.CurrentUICulture;
        set
        {
            DeviceServices.Ensure();
            culture = value;
        }
    }

    /// <summary>Two-letter code of the system language ("en", "zh"); "" when the system names none.</summary>
    public static string LanguageCode
    {
        get
        {
            var c = Culture;
            return c.Equals(CultureInfo.InvariantCulture) ? string.Empty : c.TwoLetterISOLanguageName;
        }
    }

    /// <summary>
    /// Two-letter code of the system region: the culture's own region when it names one, else the
    /// OS region; "" when neither is known.
    /// </summary>
    public static string RegionCode
    {
        get
        {
            var region = RegionOf(Culture) ?? RegionOf(CultureInfo.CurrentCulture);
            if (region != null) return region;
            try
            {
                // Without a culture region the OS region; "IV" is the invariant culture's.
                var name = RegionInfo.CurrentRegion.TwoLetterISORegionName;
                return name.Length == 2 && name != "IV" ? name : string.Empty;
            }
            catch (ArgumentException)
            {
                return string.Empty;
            }
        }
    }

    private static string? RegionOf(CultureInfo c)
    {
        // Neutral cultures ("en") and the invariant one carry no region.
        if (c.IsNeutralCulture || string.IsNullOrEmpty(c.Name)) return null;
        try
        {
            var r = new RegionInfo(c.Name);
            return r.TwoLetterISORegionName.Length == 2 ? r.TwoLetterISORegionName : null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    public static int ScreenWidth => Screen.Width;

    public static int ScreenHeight => Screen.Height;

    /// <summary>The part of the screen free of notches and bars, in pixels, origin bottom-left.</summary>
    public static Rect SafeArea => Screen.SafeArea;

    /// <summary>Vibrations asked for since the host booted (desktop has no motor; tests read this).</summary>
    public static int VibrationCount { get; private set; }

    /// <summary>Vibrates once; on desktop only logs the request.</summary>
    public static void Vibrate()
    {
        DeviceServices.Ensure();
        VibrationCount++;
        Log.Info("vibrate (no vibration motor on this device)");
    }

    internal static void Reset()
    {
        culture = null;
        VibrationCount = 0;
    }
}
