using System.IO.Hashing;
using System.Text;

namespace Engine;

/// <summary>
/// Plays named sprite-clip states on a sprite renderer (its own object's unless <see cref="Target"/>
/// is set). One layer ("Base Layer" by default). A state is found by short name, full path
/// ("Base Layer.Die") or either's <see cref="StringToHash"/>. The animator starts its default state
/// when it is enabled, unless a state was played while it was off (a pooled object told what to
/// play before it is shown again keeps that state). Time runs in the update step, scaled by
/// <see cref="Speed"/> and the clock's scale.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorState[] states = [];
    private string layerName = "Base Layer";
    private bool indexed;
    private AnimatorState? current;
    private float stateTime;
    private int shownFrame = -1;
    private bool keepOnEnable;
    private SpriteRenderer? resolvedTarget;

    /// <summary>The states, in template order.</summary>
    public AnimatorState[] States
    {
        get => states;
        set
        {
            states = value ?? [];
            indexed = false;
            // New states on a running animator: start over unless the current one is still listed.
            if (IsActiveAndEnabled && (current == null || Array.IndexOf(states, current) < 0)) EnterDefault();
        }
    }

    /// <summary>Name of the only layer; part of every state's full path.</summary>
    public string LayerName
    {
        get => layerName;
        set
        {
            layerName = string.IsNullOrEmpty(value) ? "Base Layer" : value;
            indexed = false;
        }
    }

    /// <summary>State entered on enable (empty: the first state).</summary>
    public string DefaultState { get; set; } = string.Empty;

    /// <summary>Multiplier of the time step; negative values count as 0.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Renderer whose sprite is set (null: the sprite renderer of this object).</summary>
    public SpriteRenderer? Target { get; set; }

    public int LayerCount => 1;

    /// <summary>The state playing, or null before any.</summary>
    public AnimatorState? CurrentState => current;

    /// <summary>True once a non-looping state has shown its whole clip (false for looping ones).</summary>
    public bool IsDone => current != null && !current.Loop && stateTime >= current.Length;

    /// <summary>Index of the current state's frame being shown (-1 when nothing plays).</summary>
    public int CurrentFrame => current == null ? -1 : FrameAt(current, stateTime);

    /// <summary>
    /// A stable 32-bit id of a state name or path: CRC-32 of its UTF-8 bytes. The same text gives
    /// the same id in every run and on every machine, so ids can be stored and sent to a peer.
    /// </summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        int n = Encoding.UTF8.GetMaxByteCount(name.Length);
        Span<byte> bytes = n <= 256 ? stackalloc byte[n] : new byte[n];
        int len = Encoding.UTF8.GetBytes(name, bytes);
        return unchecked((int)Crc32.HashToUInt32(bytes[..len]));
    }

    public string GetLayerName(int layer)
    {
        CheckLayer(layer);
        return layerName;
    }

    /// <summary>True when the layer has a state with this short-name or full-path hash.</summary>
    public bool HasState(int layer, int stateHash)
    {
        CheckLayer(layer);
        return Find(stateHash) != null;
    }

    /// <summary>True when a state has this short name or full path.</summary>
    public bool HasState(string stateName) => Find(StringToHash(stateName)) != null;

    /// <summary>The state with this short-name or full-path hash, or null.</summary>
    public AnimatorState? GetState(int stateHash) => Find(stateHash);

    /// <summary>
    /// Plays a state by short name or full path. Playing the state already playing keeps its time,
    /// unless <paramref name="normalizedTime"/> is given (a time in clip lengths, 0 = its start).
    /// An unknown name is logged and changes nothing.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        var s = Find(StringToHash(stateName));
        if (s == null)
        {
            Log.Warning($"'{Name}': animator has no state '{stateName}'");
            return;
        }
        Enter(s, layer, normalizedTime);
    }

    /// <summary>Plays a state by its short-name or full-path hash; see <see cref="Play(string, int, float)"/>.</summary>
    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var s = Find(stateHash);
        if (s == null)
        {
            Log.Warning($"'{Name}': animator has no state with id {stateHash}");
            return;
        }
        Enter(s, layer, normalizedTime);
    }

    /// <summary>What the layer plays now (all zero before any state).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        CheckLayer(layer);
        var s = current;
        if (s == null) return default;
        float length = s.Length;
        return new AnimatorStateInfo(s.FullPathHash, s.ShortNameHash, stateTime / length, length, s.Loop);
    }

    /// <summary>Moves the current state's time on by <paramref name="seconds"/> × <see cref="Speed"/> and shows its frame.</summary>
    public void Advance(float seconds)
    {
        if (current == null || !(seconds > 0f)) return;
        float speed = Speed > 0f ? Speed : 0f;
        stateTime += seconds * speed;
        // Keep a looping state's time small so float precision holds over long runs.
        float length = current.Length;
        if (current.Loop && stateTime >= length * 1024f) stateTime %= length;
        Show();
    }

    protected internal override void OnEnable()
    {
        if (keepOnEnable && current != null)
        {
            Show();
            return;
        }
        EnterDefault();
    }

    protected internal override void OnDisable() => keepOnEnable = false;

    protected internal override void Update() => Advance(Time.DeltaTime);

    private void EnterDefault()
    {
        Index();
        AnimatorState? s = null;
        if (DefaultState.Length > 0)
        {
            s = Find(StringToHash(DefaultState));
            if (s == null) Log.Warning($"'{Name}': animator default state '{DefaultState}' does not exist; using the first");
        }
        s ??= states.Length > 0 ? states[0] : null;
        current = s;
        stateTime = 0f;
        shownFrame = -1;
        if (s != null) Show();
    }

    private void Enter(AnimatorState s, int layer, float normalizedTime)
    {
        if (layer > 0) CheckLayer(layer);
        bool timed = !float.IsNegativeInfinity(normalizedTime) && !float.IsNaN(normalizedTime);
        if (ReferenceEquals(s, current) && !timed) return;
        current = s;
        stateTime = timed ? Math.Max(0f, normalizedTime) * s.Length : 0f;
        shownFrame = -1;
        keepOnEnable = true;
        Show();
    }

    private static int FrameAt(AnimatorState s, float time)
    {
        int n = s.Frames.Length;
        if (n == 0) return 0;
        float rate = s.FrameRate > 0f ? s.FrameRate : 12f;
        // A small allowance so that a time of exactly k frames shows frame k despite rounding.
        long f = (long)(time * rate + 1e-4f);
        return s.Loop ? (int)(f % n) : (int)Math.Min(f, n - 1);
    }

    private void Show()
    {
        var s = current!;
        int frame = FrameAt(s, stateTime);
        if (frame == shownFrame || s.Frames.Length == 0) return;
        shownFrame = frame;
        var target = Target ?? (resolvedTarget ??= GameObject.GetComponent<SpriteRenderer>());
        if (target != null) target.Sprite = s.Frames[frame];
    }

    private AnimatorState? Find(int hash)
    {
        Index();
        // A handful of states: a scan is cheaper than a table.
        for (int i = 0; i < states.Length; i++)
        {
            var s = states[i];
            if (s.ShortNameHash == hash || s.FullPathHash == hash) return s;
        }
        return null;
    }

    private void Index()
    {
        if (indexed) return;
        indexed = true;
        if (Array.IndexOf(states, null) >= 0)
        {
            Log.Warning($"'{Name}': animator has empty state entries; dropped");
            states = Array.FindAll(states, x => x != null);
        }
        for (int i = 0; i < states.Length; i++)
            states[i].FullPathHash = StringToHash(layerName + "." + states[i].Name);
    }

    private static void CheckLayer(int layer)
    {
        if (layer is not (0 or -1)) throw new ArgumentOutOfRangeException(nameof(layer), $"the animator has one layer; {layer} asked");
    }
}
