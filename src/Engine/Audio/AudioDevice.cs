namespace Engine;

/// <summary>
/// The sound output in use; none (null) on headless hosts and where no device opened. Setting a
/// device while sources play hands their current sounds to it.
/// </summary>
public static class AudioDevice
{
    private static IAudioDevice? current;

    public static IAudioDevice? Current
    {
        get => current;
        set
        {
            if (ReferenceEquals(current, value)) return;
            var old = current;
            current = value;
            AudioSystem.Instance.DeviceChanged(old, value);
        }
    }

    /// <summary>Detaches and disposes the device in use (at shutdown).</summary>
    public static void Close()
    {
        var d = current;
        Current = null;
        d?.Dispose();
    }
}
