using System.Globalization;
using System.Numerics;
using Engine;

namespace Game;

// Floating damage numbers from two pools, normal and critical.
public sealed partial class EnemyManager
{
    public const string FightTextPath = "Assets/RawResources/Fight/FightRole/FightText/FightText";
    public const string FightTextCritPath = "Assets/RawResources/Fight/FightRole/FightText/FightTextCrit";

    public readonly Queue<GameObject> fightTextPoolQueue = new();
    public readonly Queue<GameObject> fightTextCritPoolQueue = new();

    // Number texts made once each: 0 to 9999 by value, the "K" forms and the rest by key.
    private static readonly string?[] smallNumbers = new string?[10000];
    private static readonly Dictionary<int, string> kNumbers = [];
    private static readonly Dictionary<int, string> otherNumbers = [];

    /// <summary>The number as shown: above 9999 the thousands followed by "K" (12345 shows 12K).</summary>
    public static string FightTextString(int damage)
    {
        if (damage > 9999)
        {
            int k = damage / 1000;
            if (!kNumbers.TryGetValue(k, out var ks))
            {
                ks = k.ToString(CultureInfo.InvariantCulture) + "K";
                kNumbers[k] = ks;
            }
            return ks;
        }
        if (damage >= 0) return smallNumbers[damage] ??= damage.ToString(CultureInfo.InvariantCulture);
        if (!otherNumbers.TryGetValue(damage, out var s))
        {
            s = damage.ToString(CultureInfo.InvariantCulture);
            otherNumbers[damage] = s;
        }
        return s;
    }

    /// <summary>A floating number of the hit's kind at the hit: it pops up in 0.1 s, rises for 0.3 s and goes back to its pool.</summary>
    public void ShowFightText(bool isCrit, int damage, Vector3 worldPos)
    {
        var go = GetPool_FightText(isCrit) ?? NewFightText(isCrit);
        if (go is null) return;
        var text = go.GetComponent<FightText>() ?? go.AddComponent<FightText>();
        text.Show(this, isCrit, FightTextString(damage), worldPos);
    }

    private GameObject? NewFightText(bool isCrit)
    {
        string path = isCrit ? FightTextCritPath : FightTextPath;
        var template = ResourceManager.LoadGameObject(path);
        if (template is null)
        {
            Logger.LogError("找不到资源：" + path);
            return null;
        }
        var go = template.Instantiate();
        var fight = Fight.Instance;
        go.Transform.SetParent(IsAlive(fight) ? fight!.enemySkillRootT : null, worldPositionStays: false);
        return go;
    }

    /// <summary>An idle text of that kind, activated; none when its pool is empty. One destroyed meanwhile is dropped.</summary>
    public GameObject? GetPool_FightText(bool isCrit)
    {
        var queue = isCrit ? fightTextCritPoolQueue : fightTextPoolQueue;
        while (queue.Count > 0)
        {
            var go = queue.Dequeue();
            if (!IsAlive(go)) continue;
            go.SetActive(true);
            return go;
        }
        return null;
    }

    public void AddPool_FightText(bool isCrit, GameObject? go)
    {
        if (go is null || !IsAlive(go)) return;
        go.SetActive(false);
        (isCrit ? fightTextCritPoolQueue : fightTextPoolQueue).Enqueue(go);
    }
}
