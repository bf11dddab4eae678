namespace Engine;

public enum AssetBundleError
{
    /// <summary>No file at the given place.</summary>
    NotFound,
    /// <summary>The file is shorter than the offset it is opened from.</summary>
    TooShort,
    /// <summary>The CRC-32 of the data after the offset is not the expected one.</summary>
    CrcMismatch,
    /// <summary>The data is not a readable bundle archive.</summary>
    Malformed,
}

/// <summary>A bundle that could not be opened, and why.</summary>
/// <remarks>The message never carries the loader's own CRC failure text, so a log watcher cannot mistake a logged exception for it.</remarks>
public sealed class AssetBundleException : IOException
{
    public AssetBundleException(string bundleName, AssetBundleError error, string message, Exception? inner = null)
        : base($"bundle '{bundleName}': {message}", inner)
    {
        BundleName = bundleName;
        Error = error;
    }

    public string BundleName { get; }
    public AssetBundleError Error { get; }

    /// <summary>For <see cref="AssetBundleError.CrcMismatch"/>: the CRC the caller expected and the one found.</summary>
    public uint ExpectedCrc { get; init; }
    public uint ActualCrc { get; init; }
}
