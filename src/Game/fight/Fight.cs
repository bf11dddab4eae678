using Engine;
using PbGame;

namespace Game;

/// <summary>
/// The fight object: one component of the fight scene that runs one fight. The scripts hand it
/// the serialized fight record through <see cref="Init"/>; from then on its frame step runs the
/// clock, the time waves, the big screen and the periodic save. Main thread only.
/// </summary>
public sealed partial class Fight : Component
{
    public const string FightTemplatePath = "Assets/RawResources/Fight/Fight";

    public static Fight? Instance { get; private set; }

    public PbGame.Fight? fightData;
    public ulong hostGuid;
    public bool isMultiGuest;
    public GameObject? fightGo;
    public Transform? heroRoot;
    public Transform? heroSkillRootT;
    public Transform? enemyRootT;
    public Transform? enemySkillRootT;
    public Transform? effectRootT;
    public Transform? hudRootT;
    public CfgNewLevels? cfg;
    public FightMap? map;
    public Hero? hero;
    public List<Hero> playerList = [];
    public Dictionary<ulong, Hero> playerDic = [];
    public float time;
    public int timeWaveIdx;
    public CfgTimeWave? curCfgTimeWave;
    public bool pauseFight;
    public float saveDuration;
    public int devilNum;
    public bool isDevilDropFood;
    public int bossNum;
    public bool isEnd;
    public readonly Dictionary<GameObject, Component> hudDic = [];
    public Message message = new();
    public float refreshCfgTimeWaveDuration;
    public bool isBigScreen;
    public Tween? bigScreenTW;
    public int KillEnemyNum { get; set; }
    public readonly List<GameObject> expGoList = [];
    public readonly Dictionary<ulong, GameObject> expGoDic = [];
    public readonly Dictionary<GameObject, ulong> expGoDic2 = [];
    public ulong expGuidIdx;
    public readonly Dictionary<int, Queue<GameObject>> expPoolDic = [];
    public readonly Dictionary<ulong, GameObject> chestDic = [];
    public readonly Dictionary<GameObject, ulong> chestDic2 = [];
    public ulong chestGuidIdx;
    public readonly List<GameObject> bossRewardsList = [];
    public readonly Dictionary<ulong, GameObject> chestItemDic = [];
    public readonly Dictionary<GameObject, ulong> chestItemDic2 = [];
    public ulong chestItemGuidIdx;
    public float checkSupplyDuration;
    public readonly List<int> supplyHpList = [];
    public readonly List<int> supplyMagnetList = [];
    public readonly Dictionary<ulong, GameObject> supplyBoxDic = [];
    public readonly Dictionary<GameObject, ulong> supplyBoxDic2 = [];
    public ulong supplyBoxGuidIdx;
    public readonly Dictionary<ulong, GameObject> supplyItemDic = [];
    public readonly Dictionary<GameObject, ulong> supplyItemDic2 = [];
    public ulong supplyItemGuidIdx;
    public readonly Dictionary<int, RandomEventBase> randomEventDic = [];
    public float randomEventLogicTime;

    /// <summary>The seed the last <see cref="Init"/> gave the fight's random source; null reseeds from the clock.</summary>
    public static long? Seed { get; set; }

    protected override void Start()
    {
        Instance = this;
        message = new Message();
        FightGate.Probe = static () => Instance is { fightData: not null } f && f;
    }

    protected override void OnDestroy()
    {
        DropSpares();
        if (!ReferenceEquals(Instance, this)) return;
        Instance = null;
        FightGate.Probe = null;
    }

    /// <summary>The fight scene is torn down: the message bus is emptied and the joystick window closed.</summary>
    public void Clean()
    {
        message.Clean();
        UIManager.Instance?.Close(nameof(UIManager.eUIType.JoystickFight));
    }

    /// <summary>Empties every container and count, as a fresh fight object has them.</summary>
    private void ResetState()
    {
        fightData = null;
        hostGuid = 0;
        isMultiGuest = false;
        fightGo = null;
        heroRoot = heroSkillRootT = enemyRootT = enemySkillRootT = effectRootT = hudRootT = null;
        cfg = null;
        map = null;
        hero = null;
        playerList = [];
        playerDic = [];
        time = 0f;
        timeWaveIdx = 0;
        curCfgTimeWave = null;
        pauseFight = false;
        saveDuration = 0f;
        devilNum = 0;
        isDevilDropFood = false;
        bossNum = 0;
        isEnd = false;
        hudDic.Clear();
        refreshCfgTimeWaveDuration = 0f;
        isBigScreen = false;
        bigScreenTW?.Kill();
        bigScreenTW = null;
        KillEnemyNum = 0;
        expGoList.Clear(); expGoDic.Clear(); expGoDic2.Clear(); expGuidIdx = 0; expPoolDic.Clear();
        chestDic.Clear(); chestDic2.Clear(); chestGuidIdx = 0; bossRewardsList.Clear();
        chestItemDic.Clear(); chestItemDic2.Clear(); chestItemGuidIdx = 0;
        checkSupplyDuration = 0f; supplyHpList.Clear(); supplyMagnetList.Clear();
        supplyBoxDic.Clear(); supplyBoxDic2.Clear(); supplyBoxGuidIdx = 0;
        supplyItemDic.Clear(); supplyItemDic2.Clear(); supplyItemGuidIdx = 0;
        randomEventDic.Clear();
        randomEventLogicTime = 0f;
        endRunning = false;
    }
}
