using Engine;

namespace Game;

/// <summary>
/// The fight scene's enemy registry: enemies by hit collider and the living bosses. Spawning,
/// pools and waves come with the enemy work; the fight's frame step reads <see cref="BossList"/>.
/// </summary>
public sealed partial class EnemyManager : Component
{
    public static EnemyManager? Instance { get; private set; }

    public readonly List<Enemy> BossList = [];
    public readonly Dictionary<Collider2D, Enemy> enemyColliderDic = [];
    public ulong curGuidIdx;

    /// <summary>The boss arena object while at least one boss lives; knock-backs stay inside it.</summary>
    public GameObject? bossBounds;

    public Enemy? CurBoss => BossList.Count > 0 ? BossList[0] : null;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public Enemy? GetEnemy(Collider2D collider) => enemyColliderDic.GetValueOrDefault(collider);

    public void ClearAllEnemy()
    {
        BossList.Clear();
        enemyColliderDic.Clear();
    }
}
