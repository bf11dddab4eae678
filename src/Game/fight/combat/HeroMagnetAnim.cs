using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The magnet flights: caught gems fly straight to their hero's body centre at 2 world units per
/// second and are handed to the hero's callback once within 0.05 of it. One per fight scene.
/// </summary>
public sealed partial class HeroMagnetAnim : Component
{
    public const float Speed = 2f;
    public const float ReachDistance = 0.05f;

    /// <summary>One flight: the flying object's collider and object, the hero it flies to, what runs on arrival.</summary>
    public struct SAnim
    {
        public Collider2D Col;
        public GameObject ColGo;
        public Hero TargetHero;
        public Action<Collider2D> CompleteCallback;
    }

    public static HeroMagnetAnim? Instance { get; private set; }

    public readonly Dictionary<Collider2D, SAnim> animDic = [];
    public readonly Dictionary<GameObject, SAnim> animDic2 = [];
    /// <summary>Scratch copy of the flights, refilled each frame: flights may end while others step.</summary>
    public readonly List<SAnim> animList = [];

    protected override void Start() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>True while the object is in a flight.</summary>
    public bool HasGo(GameObject go) => animDic2.ContainsKey(go);

    // Flying gems the co-op partner picked up meanwhile: a flight that ends short of its hero
    // returns such a gem to the pool instead of leaving it lying on this client only.
    private readonly HashSet<GameObject> takenElsewhere = [];

    /// <summary>Notes that the partner took this flying gem; false when it is not in a flight.</summary>
    public bool MarkTakenElsewhere(GameObject go)
    {
        if (!animDic2.ContainsKey(go)) return false;
        takenElsewhere.Add(go);
        return true;
    }

    /// <summary>Starts a flight unless the collider already flies; its collider goes off so no other magnet takes it.</summary>
    public void AddAnim(Collider2D col, Hero targetHero, Action<Collider2D> completeCallback)
    {
        if (animDic.ContainsKey(col)) return;
        col.Enabled = false;
        var anim = new SAnim { Col = col, ColGo = col.GameObject, TargetHero = targetHero, CompleteCallback = completeCallback };
        animDic[col] = anim;
        animDic2[anim.ColGo] = anim;
    }

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>Moves every flight one frame; the arrivals run their callbacks.</summary>
    public void Step(float dt)
    {
        if (animDic.Count == 0) return;
        animList.Clear();
        foreach (var anim in animDic.Values) animList.Add(anim);
        float maxStep = Speed * dt;
        for (int i = 0; i < animList.Count; i++)
        {
            var anim = animList[i];
            if (!IsAlive(anim.Col) || !IsAlive(anim.ColGo))
            {
                Remove(anim);
                continue;
            }
            var hero = anim.TargetHero;
            if (!IsAlive(hero) || hero.isDead)
            {
                // Left where it stopped, catchable again, unless the partner took it meanwhile.
                bool taken = takenElsewhere.Contains(anim.ColGo);
                Remove(anim);
                anim.Col.Enabled = true;
                if (taken && Fight.Instance is { } fight && Hero.TryDropField(anim.ColGo.Name, 2, out int expId))
                    fight.AddExpPool(expId, anim.ColGo);
                continue;
            }
            var target = (hero.BodyCenter ?? hero.Transform).Position;
            var t = anim.ColGo.Transform;
            var pos = t.Position;
            var to = target - pos;
            to.Z = 0f;
            float dist = to.Length();
            if (dist <= maxStep) pos = new Vector3(target.X, target.Y, pos.Z);
            else pos += to * (maxStep / dist);
            t.Position = pos;
            float dx = target.X - pos.X, dy = target.Y - pos.Y;
            if (dx * dx + dy * dy <= ReachDistance * ReachDistance)
            {
                Remove(anim);
                anim.CompleteCallback(anim.Col);
            }
        }
        animList.Clear();
    }

    private void Remove(in SAnim anim)
    {
        animDic.Remove(anim.Col);
        if (anim.ColGo is not null)
        {
            animDic2.Remove(anim.ColGo);
            takenElsewhere.Remove(anim.ColGo);
        }
    }
}
