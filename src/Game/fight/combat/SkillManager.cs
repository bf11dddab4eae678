/*
 * Keeps a first-in, first-out queue per id, so GetPool hands out the skill stored longest, or null
 * when the id has no queue or an empty one.
 */
using Engine;

namespace Game;

/// <summary>The fight scene's pools of idle skills by skill id.</summary>
public sealed partial class SkillManager : Component
{
    public static SkillManager? Instance { get; private set; }

    public readonly Dictionary<int, Queue<Skill>> skillPoolDic = [];

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // Cleared only while it still points here, so an instance whose Awake ran later stays
        // registered.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public Skill? GetPool(int id) => skillPoolDic.TryGetValue(id, out var q) && q.Count > 0 ? q.Dequeue() : null;

    public void AddPool(int id, Skill skill)
    {
        if (!skillPoolDic.TryGetValue(id, out var q))
        {
            q = new Queue<Skill>();
            skillPoolDic[id] = q;
        }
        q.Enqueue(skill);
    }
}
