using System.Numerics;
using Engine;
using PbGame;

namespace Game;

/// <summary>
/// A story NPC: drawn with the hero-body frame animation, it can walk behind a leader along the
/// leader's path, wander around a spot in the city, face the hero while talking and fish.
/// Main thread only.
/// </summary>
public sealed partial class Npc : Component
{
    [LuaHidden] public const string TemplatePath = "Assets/RawResources/Fight/FightRole/Npc/Npc";

    /// <summary>Path kept between a following NPC and its leader, in world units.</summary>
    [LuaHidden] public const float FollowDis = 0.2f;

    /// <summary>The object name of story NPC objects and of their colliders, which the hero's magnet recognises.</summary>
    [LuaHidden] public const string NamePrefix = "StoryNpc";

    /// <summary>Look of the story NPCs 1 to 8: body id, colour id, name text key.</summary>
    private static readonly (int Body, int Color, string NameKey)[] Looks =
    [
        (18, 1, "Tid_Story_Npc1"),
        (23, 1, "Tid_Story_Npc2"),
        (12, 1, "Tid_Story_Npc3"),
        (225, 4, "Tid_Story_Npc4"),
        (221, 2, "Tid_Story_Npc5"),
        (229, 2, "Tid_Story_Npc6"),
        (229, 2, "Tid_Story_Npc7"),
        (229, 2, "Tid_Story_Npc8"),
    ];

    public TextMesh? Text_Name;
    public GameObject? HPBG;
    public SpriteRenderer? HPSr;
    public SpriteRenderer? DisplaySr;
    public RoleAnim? Anim;
    public GameObject? Collider;

    /// <summary>The story NPC id (1 to 8 in the content).</summary>
    public int Id { get; private set; }

    [LuaHidden] public float hpWide;
    [LuaHidden] public Transform? followT;
    [LuaHidden] public readonly List<Vector3> followList = [];

    /// <summary>Body id and colour id of a story NPC id, or false for an id without a look.</summary>
    [LuaHidden]
    public static bool TryGetLook(int id, out int bodyId, out int colorId, out string nameKey)
    {
        if (id is < 1 or > 8)
        {
            bodyId = colorId = 0;
            nameKey = string.Empty;
            return false;
        }
        (bodyId, colorId, nameKey) = Looks[id - 1];
        return true;
    }

    /// <summary>Makes a story NPC from the NPC template under <paramref name="parent"/>; null (logged) when the template is missing.</summary>
    public static Npc? CreateNpc(int id, Transform? parent)
    {
        var template = ResourceManager.LoadGameObject(TemplatePath);
        if (template == null)
        {
            Logger.LogError($"Npc.CreateNpc: 找不到NPC模板 \"{TemplatePath}\"");
            return null;
        }
        var go = template.Instantiate(parent);
        var npc = go.GetComponent<Npc>();
        if (npc == null)
        {
            Logger.LogError($"Npc.CreateNpc: 模板 \"{TemplatePath}\" 没有 Npc 组件");
            Destroy(go);
            return null;
        }
        go.Name = NamePrefix + id;
        npc.Init(id);
        return npc;
    }

    /// <summary>Look and name of the id (ids 1 to 8); every id names the collider "StoryNpc" + id.</summary>
    public void Init(int id)
    {
        Id = id;
        if (TryGetLook(id, out int body, out int color, out string key))
        {
            if (Anim != null)
            {
                Anim.SetId(body, color);
                Anim.Play = true;
            }
            InitHUD(LocalizedText.TryGet(key, out var text) ? text : ConfigManager.GetTextLanguage(key));
            if (id == 6 && DisplaySr != null) DisplaySr.Color = new Color(0f, 0f, 0f, 1f);
        }
        if (Collider != null) Collider.Name = NamePrefix + id;
    }

    public void InitHUD(string name)
    {
        if (Text_Name != null) Text_Name.Text = name;
        if (HPSr != null) hpWide = HPSr.Size.X;
        HPBG?.SetActive(false);
    }

    /// <summary>Shows the HP bar at <paramref name="per"/> of its width (green, yellow, red as the hero's) or hides it.</summary>
    public void SetHP(float per, bool show)
    {
        HPBG?.SetActive(show);
        if (!show || HPSr == null) return;
        float p = MathF.Max(per, 0f);
        HPSr.Size = new Vector2(p * hpWide, HPSr.Size.Y);
        HPSr.Color = p >= 0.5f ? new Color(124 / 255f, 252 / 255f, 0f, 1f)
            : p >= 0.2f ? new Color(1f, 215 / 255f, 0f, 1f)
            : new Color(238 / 255f, 0f, 0f, 1f);
    }

    public void PlayAction(EAction action)
    {
        if (Anim != null && Anim.Action != action) Anim.Action = action;
    }

    /// <summary>Faces <paramref name="dir"/> by the hero's facing rule; a (near) zero vector keeps the facing.</summary>
    public void ChangeDir(Vector2 dir)
    {
        if (Anim == null || dir.LengthSquared() < 1e-10f) return;
        var d = Hero.FacingOf(dir);
        if (Anim.Dir != d) Anim.Dir = d;
    }

    /// <summary>Follows <paramref name="t"/> from its position with an empty trail; the current leader again changes nothing.</summary>
    public void Follow(Transform? t)
    {
        if (ReferenceEquals(t, followT)) return;
        followT = t;
        if (t != null) Transform.Position = t.Position;
        followList.Clear();
    }

    /// <summary>Stops following; the NPC stays where it is.</summary>
    public void CancelFollow() => followT = null;

    protected override void Update()
    {
        if (isCityWalk && !pauseCityWalk) CityWalkStep(Time.DeltaTime);
    }

    protected override void LateUpdate()
    {
        var t = followT;
        if (t == null) return;
        if (!IsAlive(t.GameObject))
        {
            followT = null;
            return;
        }
        if (Pet.FollowStep(Transform, t.Position, followList, FollowDis, out var step))
        {
            PlayAction(EAction.Walk);
            ChangeDir(step);
        }
        else PlayAction(EAction.Idle);
    }

    protected override void OnDestroy() => FishingEnd();
}
