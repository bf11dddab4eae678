using Engine;

namespace Game;

/// <summary>Gives the scripts the colour grading of the camera's post-processing.</summary>
public sealed class CameraPPV : Component
{
    public static CameraPPV? instance;

    public static CameraPPV? Instance => instance;

    /// <summary>The post-processing volume (the one on this object when not set).</summary>
    public PostProcessVolume? volume;

    protected override void Awake()
    {
        instance = this;
        volume ??= GetComponent<PostProcessVolume>();
    }

    public ColorGrading? GetColorGrading() => (volume ?? GetComponent<PostProcessVolume>())?.ColorGrading;
}
