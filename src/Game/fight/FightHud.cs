using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// An off-screen indicator that the scripts make for a target (a chest, an event object, the co-op
/// partner) and bind with <see cref="Init"/>. Each frame it hides while its target is on screen,
/// else sits at the screen edge with its arrow towards the target and the distance in metres
/// (0.2 world units a metre). It destroys itself when its target is gone.
/// </summary>
public sealed class FightHud : Component
{
    [LuaHidden] public const string IconFolder = "Assets/RawResources/Fight/FightHud/";

    /// <summary>World units of one metre in the distance text.</summary>
    [LuaHidden] public const float MetreLength = 0.2f;

    /// <summary>Viewport coordinates strictly inside this span count as on screen.</summary>
    [LuaHidden] public const float OnScreenLo = -0.1f, OnScreenHi = 1.1f;

    public GameObject? BG;
    public Transform? ArrowRoot;
    public SpriteRenderer? Icon;
    public TextMesh? Text_Dis;

    public int id;
    public GameObject? go;
    public Vector2 range = new(0.15f, 0.85f);
    public Vector2 rangeBig = new(0.1f, 0.9f);

    // The distance last written, so the text is rebuilt only when it changes.
    private int shownDis = -1;
    private bool bound;

    /// <summary>Binds the indicator to its target: the id's icon, an empty distance.</summary>
    public void Init(int id, GameObject go)
    {
        this.id = id;
        this.go = go;
        bound = true;
        LoadIcon();
        shownDis = -1;
        if (Text_Dis != null) Text_Dis.Text = string.Empty;
    }

    /// <summary>The icon of an indicator id; null for ids that keep the template's icon.</summary>
    [LuaHidden]
    public static string? IconPath(int id) => id switch
    {
        FightHudId.ChestDevil => IconFolder + "ChestDevil.png",
        FightHudId.ChestBoss => IconFolder + "ChestBoss.png",
        >= FightHudId.MultiFull and <= FightHudId.MultiDead => IconFolder + "Multi" + (id - 10) + ".png",
        >= FightHudId.RandomEventFirst and <= FightHudId.RandomEventLast => IconFolder + "RandomEvent" + (id - 20) + ".png",
        _ => null,
    };

    /// <summary>The partner's indicator id by its health: dead 14, below a fifth 13, below half 12, else 11.</summary>
    [LuaHidden]
    public static int MultiId(RoleBase hero)
    {
        if (hero.isDead) return FightHudId.MultiDead;
        float ratio = hero.MaxHP > 0 ? (float)hero.HP / hero.MaxHP : 0f;
        return ratio < 0.2f ? FightHudId.MultiLow : ratio < 0.5f ? FightHudId.MultiHalf : FightHudId.MultiFull;
    }

    private void LoadIcon()
    {
        if (Icon == null || IconPath(id) is not { } path) return;
        var sprite = ResourceManager.LoadSprite(path);
        if (sprite == null) Logger.LogWarning($"FightHud: 找不到图标 \"{path}\"");
        else Icon.Sprite = sprite;
    }

    protected override void LateUpdate()
    {
        if (!bound) return;
        var fight = Fight.Instance;
        if (!IsAlive(go))
        {
            fight?.CloseHud(this);
            Destroy(GameObject);
            return;
        }
        if (fight == null || fight.isEnd)
        {
            ShowBG(false);
            return;
        }
        if (id is FightHudId.ChestDevil or FightHudId.ChestBoss && EnemyManager.Instance is { BossList.Count: > 0 })
        {
            ShowBG(false);
            return;
        }
        if (id is >= FightHudId.MultiFull and <= FightHudId.MultiDead)
        {
            var players = fight.playerList;
            for (int i = 0; i < players.Count; i++)
            {
                if (!ReferenceEquals(players[i].GameObject, go)) continue;
                int wanted = MultiId(players[i]);
                if (wanted != id)
                {
                    id = wanted;
                    LoadIcon();
                }
                break;
            }
        }
        var camera = Camera.Main;
        if (camera == null) return;
        Step(camera, go!.Transform.Position, fight.isBigScreen);
    }

    /// <summary>Places the indicator for a target at <paramref name="targetPos"/> as the camera sees it.</summary>
    [LuaHidden]
    public void Step(Camera camera, Vector3 targetPos, bool isBigScreen)
    {
        var vp = camera.WorldToViewportPoint(targetPos);
        if (vp.X > OnScreenLo && vp.X < OnScreenHi && vp.Y > OnScreenLo && vp.Y < OnScreenHi)
        {
            ShowBG(false);
            return;
        }
        ShowBG(true);
        var r = isBigScreen ? rangeBig : range;
        var clamped = new Vector3(Math.Clamp(vp.X, r.X, r.Y), Math.Clamp(vp.Y, r.X, r.Y), 0f);
        var pos = camera.ViewportToWorldPoint(clamped);
        Transform.Position = pos;

        var to = new Vector2(targetPos.X - pos.X, targetPos.Y - pos.Y);
        float theta = to.LengthSquared() > 0f ? Mathf.SignedAngle(new Vector2(0f, -1f), to) : 0f;
        if (ArrowRoot != null) ArrowRoot.LocalRotation = Rotations.FromZ(theta);

        // Measured in the plane: the indicator sits at the camera's depth.
        int dis = Metres(to.Length());
        if (dis != shownDis && Text_Dis != null)
        {
            shownDis = dis;
            Text_Dis.Text = DistanceText(dis);
        }
    }

    /// <summary>Whole metres of a distance in world units, truncated (a hair of tolerance keeps 3 units at 15).</summary>
    [LuaHidden]
    public static int Metres(float worldDistance) => (int)(worldDistance / MetreLength + 1e-4f);

    /// <summary>"15m" for 15 metres.</summary>
    [LuaHidden]
    public static string DistanceText(int metres) => metres.ToString(System.Globalization.CultureInfo.InvariantCulture) + "m";

    private void ShowBG(bool show)
    {
        if (BG != null && BG.ActiveSelf != show) BG.SetActive(show);
    }
}

/// <summary>What an off-screen indicator marks; the id also picks its icon.</summary>
public static class FightHudId
{
    public const int ChestDevil = 1;
    /// <summary>A boss chest, and the gift of the gift event.</summary>
    public const int ChestBoss = 2;
    public const int MultiFull = 11;
    public const int MultiHalf = 12;
    public const int MultiLow = 13;
    public const int MultiDead = 14;
    public const int Hostage = 21;
    public const int LaserWand = 22;
    public const int Rabbit1 = 23;
    public const int Rabbit2 = 24;
    public const int Treasure = 25;
    public const int GoldPig = 26;
    public const int Ufo = 27;
    public const int RandomEventFirst = 21;
    public const int RandomEventLast = 37;

    /// <summary>The id of fruit f (1 to 10) of the snake event.</summary>
    public static int SnakeFruit(int f) => 27 + f;
}
