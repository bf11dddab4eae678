namespace Engine;

/// <summary>The full-screen ad formats of the ad service.</summary>
public enum AdKind
{
    /// <summary>Watched to the end, it grants a reward.</summary>
    Rewarded,
    /// <summary>Shown between screens; no reward.</summary>
    Interstitial,
}
