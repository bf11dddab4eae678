using System.Numerics;
using Engine;
using PbGame;

namespace Game;

// What several events share: the simulating client, the hero's trigger, ring placement, shares,
// the event chest, effects, sounds and the loading of their objects.
public abstract partial class RandomEventBase
{
    public const string HeroTriggerName = "ColliderRandomEvent";
    public const string HostagesEffectPath = "Assets/RawResources/Fight/FightEffect/FightEffect_RandomEvent_Hostages/FightEffect_RandomEvent_Hostages";
    public const string TreasureEffectPath = "Assets/RawResources/Fight/FightEffect/FightEffect_RandomEvent_Treasure/FightEffect_RandomEvent_Treasure";
    public const string RabbitEffectPath = "Assets/RawResources/Fight/FightEffect/FightEffect_RandomEvent_Rabbit/FightEffect_RandomEvent_Rabbit";
    public const string UfoEffectPath = "Assets/RawResources/Fight/FightEffect/FightEffect_RandomEvent_Ufo/FightEffect_RandomEvent_Ufo";
    public const string LaserWandEffectPath = "Assets/RawResources/Fight/FightEffect/FightEffect_RandomEvent_LaserWand/FightEffect_RandomEvent_LaserWand";
    public const string SE_TreasureLose = "Assets/RawResources/Music/SE/Fight/SE_RandomEvent_TreasureLose.wav";
    public const string SE_SnakeGet = "Assets/RawResources/Music/SE/Fight/SE_RandomEvent_Snake_Get.wav";
    public const string SE_SnakeLose = "Assets/RawResources/Music/SE/Fight/SE_RandomEvent_Snake_Lose.wav";

    /// <summary>Indicator ids the events show.</summary>
    public const int HudGift = 2, HudHostage = 21, HudTreasure = 25;

    // Colliders named as the hero's trigger without a hero above them, warned about once each.
    private static readonly HashSet<Collider2D> heroless = [];

    protected static Fight? CurFight => Fight.Instance is { } f && EngineObject.IsAlive(f) ? f : null;

    /// <summary>
    /// The client that runs the events' rules: the only one of a single fight, the host of a co-op
    /// fight. Asked afresh each time, so a guest that becomes host runs them from then on.
    /// </summary>
    public static bool IsSimulating()
    {
        var f = CurFight;
        if (f?.fightData == null) return false;
        if (f.fightData.FightType != EFightType.Multiple) return true;
        return f.hero != null && f.hero.Guid == f.hostGuid;
    }

    /// <summary>The co-op host, the only client that tells the guest about the events.</summary>
    public static bool IsCoopHost()
    {
        var f = CurFight;
        return f?.fightData is { FightType: EFightType.Multiple } && f.hero != null && f.hero.Guid == f.hostGuid;
    }

    protected static bool IsCoop() => CurFight?.fightData is { FightType: EFightType.Multiple };

    /// <summary>
    /// Whether <paramref name="col"/> is a hero's random-event trigger that this client reacts to:
    /// the simulating client, a collider of that name below a hero. A named
    /// collider without a hero is ignored with one warning.
    /// </summary>
    protected static bool IsHeroTrigger(Collider2D col)
    {
        if (!EngineObject.IsAlive(col) || col.GameObject.Name != HeroTriggerName || !IsSimulating()) return false;
        if (HeroOf(col) != null) return true;
        if (heroless.Add(col))
            Logger.LogWarning($"RandomEvent: 触发器 \"{HeroTriggerName}\" 上方三层找不到英雄，忽略它的触发");
        return false;
    }

    /// <summary>The hero whose random-event trigger this is (on an object above it), or null.</summary>
    public static Hero? HeroOf(Collider2D col) => col.Transform.Parent?.GameObject.GetComponentInParent<Hero>();

    /// <summary>The local hero's body centre: the point the events place their objects around.</summary>
    protected static Vector3 HeroCentre()
    {
        var hero = CurFight?.hero;
        if (hero == null) return Vector3.Zero;
        return hero.Display != null ? hero.Display.Transform.Position : hero.Transform.Position;
    }

    /// <summary>A direction on the 32-step ring: up turned counter-clockwise by k × 11.25°.</summary>
    public static Vector2 RingDir(int k)
    {
        float a = k * 11.25f * MathF.PI / 180f;
        return Vector2.Normalize(new Vector2(-MathF.Sin(a), MathF.Cos(a)));
    }

    /// <summary>A point around the local hero: a ring direction and a whole distance from min to max, both drawn.</summary>
    public static Vector3 RingPos(int minDis, int maxDis)
    {
        var r = FightRandom.Instance;
        var dir = RingDir(r.Range(0, 32));
        int d = r.RangeInclusive(minDis, maxDis);
        return HeroCentre() + new Vector3(dir * d, 0f);
    }

    /// <summary>The gold share of a budget split n ways: at least 1.</summary>
    public static int GoldShare(int goldNum, int n) => Math.Max(1, n > 0 ? goldNum / n : 0);

    /// <summary>The paper share of a budget split n ways; may be 0.</summary>
    public static int PaperShare(int paperNum, int n) => n > 0 ? paperNum / n : 0;

    /// <summary>An ordinary chest with the event's shares at the point; it shows indicator 1 itself.</summary>
    protected void DropEventChest(Vector3 worldPos, int n)
    {
        CurFight?.CreateChest(worldPos, false, 0, GoldShare(goldNum, n), 1, PaperShare(paperNum, n), 0, 0, -1, -1, -1, -1, -1);
    }

    /// <summary>An effect from the pool under the effect root at the point, handed back for the delay.</summary>
    public static void ShowEffect(string path, Vector3 worldPos, float delay)
    {
        var effects = EffectManager.Instance;
        var f = CurFight;
        if (effects == null || f == null) return;
        var go = effects.GetPool(path);
        if (go == null) return;
        go.Transform.SetParent(f.effectRootT, worldPositionStays: false);
        go.Transform.Position = worldPos;
        effects.AddPool(path, go, delay);
    }

    /// <summary>A one-shot sound at full volume scale.</summary>
    public static void PlaySound(string path)
    {
        var clip = ResourceManager.LoadAudioClip(path);
        if (clip == null)
        {
            Logger.LogWarning($"RandomEvent: 找不到音效 \"{path}\"");
            return;
        }
        Tonebox.Instance?.playOneShot(clip, 1f);
    }

    /// <summary>An instance of the template under the fight's effect root; null (logged) when it cannot be loaded.</summary>
    protected static GameObject? NewObject(string path)
    {
        var template = ResourceManager.LoadGameObject(path);
        if (template == null)
        {
            Logger.LogError($"RandomEvent: 找不到模板 \"{path}\"");
            return null;
        }
        return template.Instantiate(CurFight?.effectRootT);
    }

    protected static void ShowHud(int id, GameObject go) => CurFight?.ShowHud(id, go);

    protected static void CloseHud(GameObject go) => CurFight?.CloseHud(go);

    /// <summary>The progress bar's width: 0.2 world units at 10 seconds.</summary>
    protected static void SetBar(SpriteRenderer? bar, float duration)
    {
        if (bar == null) return;
        bar.Size = new Vector2(duration / 10f * 0.2f, bar.Size.Y);
    }

    protected static FloatV2 V2(GameObject go)
    {
        var p = go.Transform.Position;
        return new FloatV2 { X = p.X, Y = p.Y };
    }
}
