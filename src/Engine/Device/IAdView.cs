namespace Engine;

/// <summary>
/// Draws the ad on screen (a window in the desktop program). Without a view an ad closes by
/// itself once it can be closed.
/// </summary>
public interface IAdView
{
    /// <summary>An ad takes the screen; the view reads <paramref name="screen"/> each frame until <see cref="Hide"/>.</summary>
    void Show(AdScreen screen);

    void Hide(AdScreen screen);
}
