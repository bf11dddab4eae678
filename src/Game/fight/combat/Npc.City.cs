using System.Numerics;
using Engine;
using PbGame;

namespace Game;

// The city: wandering around a spot, talking to the hero, fishing.
public sealed partial class Npc
{
    [LuaHidden] public const string FloatTemplatePath = "Assets/RawResources/City/Effect/Effect_Float/Effect_Float";
    [LuaHidden] public const string FloatSpritePath = "Assets/RawResources/UI/Res/Fishing/Float4.png";

    /// <summary>How far a wandering NPC steps out from its spot, in world units.</summary>
    [LuaHidden] public const float CityWalkDistance = 0.3f;

    /// <summary>Wandering speed, world units per second.</summary>
    [LuaHidden] public const float CityWalkSpeed = 0.1f;

    private static readonly Vector3[] CityWalkOffsets =
    [
        new(0f, CityWalkDistance, 0f),
        new(0f, -CityWalkDistance, 0f),
        new(-CityWalkDistance, 0f, 0f),
        new(CityWalkDistance, 0f, 0f),
    ];

    [LuaHidden] public bool isCityWalk;
    [LuaHidden] public Vector3 cityWalkOriginPos;
    [LuaHidden] public Vector3 cityWalkTargetPos;
    [LuaHidden] public float cityWalkDelay;
    private bool pauseCityWalk;
    [LuaHidden] public GameObject? fishingFloat;
    [LuaHidden] public LineRenderer? fishingLine;

    /// <summary>Holds the wandering; holding it shows the Idle action.</summary>
    public bool PauseCityWalk
    {
        get => pauseCityWalk;
        set
        {
            pauseCityWalk = value;
            if (value) PlayAction(EAction.Idle);
        }
    }

    /// <summary>Starts wandering around where the NPC stands, after a pause of 0 to 5 whole seconds.</summary>
    public void DoCityWalk()
    {
        isCityWalk = true;
        cityWalkOriginPos = cityWalkTargetPos = Transform.Position;
        cityWalkDelay = FightRandom.Instance.RangeInclusive(0, 5);
        pauseCityWalk = false;
        if (Anim != null) Anim.AnimSpeedScale = 2f;
    }

    /// <summary>
    /// One frame of wandering: standing out the pause (then the next target: a point 0.3 away on an
    /// axis when at the spot, else the spot), or walking straight to the target at 0.1 units a second.
    /// </summary>
    [LuaHidden]
    public void CityWalkStep(float dt)
    {
        if (cityWalkDelay > 0f)
        {
            PlayAction(EAction.Idle);
            cityWalkDelay -= dt;
            if (cityWalkDelay <= 0f)
            {
                cityWalkTargetPos = Vector3.DistanceSquared(cityWalkTargetPos, cityWalkOriginPos) < 1e-10f
                    ? cityWalkOriginPos + CityWalkOffsets[FightRandom.Instance.RangeInclusive(0, 3)]
                    : cityWalkOriginPos;
            }
            return;
        }
        PlayAction(EAction.Walk);
        var pos = Transform.Position;
        var to = cityWalkTargetPos - pos;
        ChangeDir(new Vector2(to.X, to.Y));
        float dist = to.Length();
        float move = CityWalkSpeed * dt;
        pos = dist <= move ? cityWalkTargetPos : pos + to * (move / dist);
        Transform.Position = pos;
        if (Vector3.Distance(pos, cityWalkTargetPos) <= 0.01f) cityWalkDelay = FightRandom.Instance.RangeInclusive(0, 5);
    }

    /// <summary>Holds the wandering and faces the hero.</summary>
    public void Talk2Hero(Transform heroT)
    {
        if (isCityWalk) PauseCityWalk = true;
        if (heroT == null) return;
        var d = heroT.Position - Transform.Position;
        ChangeDir(new Vector2(d.X, d.Y));
    }

    /// <summary>Lets the wandering go on from where the NPC stands; NPC 2 turns to the right.</summary>
    public void EndTalk2Hero()
    {
        if (isCityWalk) pauseCityWalk = false;
        if (Id == 2) ChangeDir(new Vector2(1f, 0f));
    }

    /// <summary>Shows the fishing float at a random spot under <paramref name="parent"/> with its line to the NPC.</summary>
    public void FishingStart(Transform parent)
    {
        FishingEnd();
        var template = ResourceManager.LoadGameObject(FloatTemplatePath);
        if (template == null)
        {
            Logger.LogError($"Npc.FishingStart: 找不到浮漂模板 \"{FloatTemplatePath}\"");
            return;
        }
        var go = template.Instantiate(parent);
        int i = FightRandom.Instance.RangeInclusive(-65, 65);
        int j = FightRandom.Instance.RangeInclusive(-24, 24);
        go.Transform.LocalPosition = new Vector3(i / 100f, j / 100f, 0f);
        fishingFloat = go;
        var sr = go.GetComponent<SpriteRenderer>();
        if (sr != null)
        {
            sr.Sprite = ResourceManager.LoadSprite(FloatSpritePath);
            if (sr.Sprite == null) Logger.LogWarning($"Npc.FishingStart: 找不到浮漂图片 \"{FloatSpritePath}\"");
        }
        go.Transform.Find("TimeBG")?.GameObject.SetActive(false);
        go.Transform.Find("Fish")?.GameObject.SetActive(false);
        fishingLine = go.Transform.Find("Line")?.GameObject.GetComponent<LineRenderer>();
        if (fishingLine == null)
        {
            Logger.LogWarning($"Npc.FishingStart: 浮漂 \"{FloatTemplatePath}\" 没有 Line");
            return;
        }
        if (fishingLine.PositionCount < 2) fishingLine.PositionCount = 2;
        fishingLine.SetPosition(0, go.Transform.Position + new Vector3(0f, 0.025f, 0f));
        fishingLine.SetPosition(1, Transform.Position + new Vector3(0f, 0.2f, 0f));
    }

    /// <summary>Takes the float and its line away.</summary>
    public void FishingEnd()
    {
        if (fishingFloat == null) return;
        Destroy(fishingFloat);
        fishingFloat = null;
        fishingLine = null;
    }
}
