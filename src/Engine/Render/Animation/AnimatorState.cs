namespace Engine;

/// <summary>
/// One named state of an <see cref="Animator"/>: a sprite clip shown at a frame rate, looping or
/// stopping on its last frame. Templates give it as {"name": "Die", "frames": ["Assets/.../Die_0.png", ...],
/// "frameRate": 12, "loop": false}.
/// </summary>
public sealed class AnimatorState
{
    private string name = string.Empty;

    /// <summary>Short name, unique within the animator ("Die").</summary>
    public string Name
    {
        get => name;
        set
        {
            name = value ?? string.Empty;
            ShortNameHash = Animator.StringToHash(name);
        }
    }

    /// <summary>The clip's frames in playing order; null entries draw nothing.</summary>
    public Sprite?[] Frames { get; set; } = [];

    /// <summary>Frames per second of the clip.</summary>
    public float FrameRate { get; set; } = 12f;

    public bool Loop { get; set; } = true;

    /// <summary><see cref="Animator.StringToHash"/> of <see cref="Name"/>.</summary>
    public int ShortNameHash { get; private set; }

    /// <summary>Hash of "layer name.state name", set when the animator lists the state.</summary>
    public int FullPathHash { get; internal set; }

    /// <summary>Seconds the clip lasts once at speed 1 (a state without frames lasts one frame's time).</summary>
    public float Length => Math.Max(1, Frames.Length) / (FrameRate > 0f ? FrameRate : 12f);
}

/// <summary>What an animator's layer is playing: the state's hashes, its time and its clip's length.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(int fullPathHash, int shortNameHash, float normalizedTime, float length, bool loop)
    {
        FullPathHash = fullPathHash;
        ShortNameHash = shortNameHash;
        NormalizedTime = normalizedTime;
        Length = length;
        Loop = loop;
    }

    /// <summary>Hash of "Base Layer.Name"; 0 when nothing plays.</summary>
    public int FullPathHash { get; }

    public int ShortNameHash { get; }

    /// <summary>Time in clip lengths since the state started: the whole part counts the loops done.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of one pass of the clip.</summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>True when <paramref name="name"/> is the state's short name or its full path.</summary>
    public bool IsName(string name)
    {
        int h = Animator.StringToHash(name);
        return FullPathHash != 0 && (h == ShortNameHash || h == FullPathHash);
    }
}
