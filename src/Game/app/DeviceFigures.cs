using System.Runtime.InteropServices;

namespace Game;

/// <summary>
/// Device and memory figures for the log viewer, from the operating system and the runtime. The
/// graphics figures come from the back end when it reports them (0 when unknown).
/// </summary>
public static class DeviceFigures
{
    private const float MiB = 1024f * 1024f;

    // The process figure costs a look-up in the OS; the panel asks every frame.
    private static long processBytes;
    private static long processBytesTick;
    private static bool processBytesRead;

    /// <summary>Graphics device name, its memory in MiB and the largest texture side, when the back end knows them.</summary>
    // Native wiring only: scripts must not replace it.
    [Engine.LuaHidden]
    public static Func<string>? GraphicsDeviceSource { get; set; }
    // Native wiring only: scripts must not replace it.
    [Engine.LuaHidden]
    public static Func<int>? GraphicsMemorySource { get; set; }
    // Native wiring only: scripts must not replace it.
    [Engine.LuaHidden]
    public static Func<int>? MaxTextureSizeSource { get; set; }
    /// <summary>Bytes held by the graphics driver for this program, when the back end knows them.</summary>
    // Native wiring only: scripts must not replace it.
    [Engine.LuaHidden]
    public static Func<long>? GraphicsDriverBytesSource { get; set; }

    /// <summary>Managed heap in use, MiB.</summary>
    public static float HeapMiB() => GC.GetTotalMemory(false) / MiB;

    /// <summary>Memory the program holds from the OS (working set), refreshed at most twice a second.</summary>
    public static long AllocatedBytes()
    {
        long now = Environment.TickCount64;
        if (!processBytesRead || now - processBytesTick >= 500)
        {
            processBytesRead = true;
            processBytes = Environment.WorkingSet;
            processBytesTick = now;
        }
        return processBytes;
    }

    public static long GraphicsDriverBytes() => GraphicsDriverBytesSource?.Invoke() ?? 0;

    public static string Model()
    {
        try
        {
            const string dmi = "/sys/devices/virtual/dmi/id/product_name";
            if (OperatingSystem.IsLinux() && File.Exists(dmi))
            {
                string name = File.ReadAllText(dmi).Trim();
                if (name.Length > 0) return name;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return Environment.GetEnvironmentVariable("PROCESSOR_IDENTIFIER") ?? RuntimeInformation.OSArchitecture.ToString();
    }

    public static string Type() => "Desktop";

    public static string Name() => Environment.MachineName;

    public static string OperatingSystemText() => RuntimeInformation.OSDescription;

    public static string GraphicsDevice() => GraphicsDeviceSource?.Invoke() ?? "unknown";

    public static int GraphicsMemoryMiB() => GraphicsMemorySource?.Invoke() ?? 0;

    public static int MaxTextureSize() => MaxTextureSizeSource?.Invoke() ?? 0;

    /// <summary>Memory the runtime may use on this machine (physical memory or the container's limit), MiB.</summary>
    public static int SystemMemoryMiB() => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
}
