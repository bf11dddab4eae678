/*
 * Checks the sequence of message names in the descriptor against fixed runs. CheckRun returns
 * problems instead of asserting, so the same check serves both the real order and deliberately
 * rearranged copies. The four name arrays join into FileHead, and their lengths double as offsets
 * into the file. Adding or removing a name in the first two arrays therefore also shifts the
 * positions written out in the expected messages of the rearrangement tests.
 */
using PbGame;

namespace Game.Tests.Schema;

// The order of the top-level messages in pb_game.proto, read from the descriptor. Each run is a
// stretch of messages that must stand unbroken, in that order; the head run starts the file.
public class SchemaOrderTests
{
    /// <summary>
    /// Seven names, at positions 0 to 6, so the next block starts at 7.
    /// </summary>
    private static readonly string[] Head =
    [
        "Server_Request", "Server_HeartBeat", "Client_HeartBeat", "Server_ResponseError", "Server_CloseConnect",
        "C2G_TestCmd", "G2C_TestCmd",
    ];

    /// <summary>
    /// Twenty-one names, at positions 7 to 27.
    /// </summary>
    private static readonly string[] Administration =
    [
        "GMInfo",
        "C2G_GM_Login", "G2C_GM_Login", "C2G_GM_Logout", "G2C_GM_Logout", "C2G_GM_RefreshInfo", "G2C_GM_RefreshInfo",
        "C2G_GM_SendEmail", "G2C_GM_SendEmail", "C2G_GM_Freeze", "G2C_GM_Freeze", "C2G_GM_UnFreeze", "G2C_GM_UnFreeze",
        "C2G_GM_RemoveGMTag", "G2C_GM_RemoveGMTag", "C2G_GM_Marquee", "G2C_GM_Marquee", "C2G_GM_SearchGuid",
        "G2C_GM_SearchGuid", "C2G_GM_TestAccount", "G2C_GM_TestAccount",
    ];

    /// <summary>
    /// Twenty-five names, at positions 28 to 52.
    /// </summary>
    private static readonly string[] LoginAndServers =
    [
        "L2G_Info", "G2L_Info", "L2G_Close", "L2G_KickOut", "G2L_AddPlayer", "G2L_RemovePlayer", "G2L_AddConn",
        "G2L_RemoveConn", "L2Center_Info", "L2Center_Close", "L2Center_ReloadCfg", "C2L_ServerGameInfo",
        "L2C_ServerGameInfo", "L2C_Crowd", "L2C_Maintenance", "Center2G_Init", "G2Center_Init", "Center2G_ReloadCfg",
        "G2C_ServerType", "C2G_Bind3Rd", "G2C_Bind3Rd", "C2G_Login", "G2C_Login", "C2G_Reconnect", "G2C_Reconnect",
    ];

    /// <summary>
    /// Nine names, at positions 53 to 61, which close the fixed head of the file.
    /// </summary>
    private static readonly string[] ValueTypes =
    [
        "IntV2", "IntV3", "FloatV2", "FloatRect", "IntArr", "IntMap", "IntV2Arr", "PathPoint", "PathPointArr",
    ];

    /// <summary>
    /// The parts must be joined in file order, because CheckRun compares this array position by
    /// position from 0.
    /// </summary>
    private static string[] FileHead => [.. Head, .. Administration, .. LoginAndServers, .. ValueTypes];

    /// <summary>
    /// Only the first run is tied to a position. The others, with start -1, are located by their
    /// first name, so they may move as a whole when messages are added before them, and their order
    /// relative to one another is not checked.
    /// </summary>
    public static TheoryData<string, int, string[]> Runs => new()
    {
        { "head, administration, login and server block, value types", 0, FileHead },
        { "marquee and dialogue between the path grid and the text table", -1, ["CfgPath", "G2C_Marquee", "Dialogue", "CfgTextLanguage"] },
        {
            "random-event records", -1,
            [
                "RandomEvent_Hostage", "RandomEvent_Hostages", "RandomEvent_LaserWand", "RandomEvent_Rabbit",
                "RandomEvent_Rabbits", "RandomEvent_Treasure", "RandomEvent_Treasures", "RandomEvent_GoldPig",
                "RandomEvent_Ufo", "RandomEvent_Snake", "RandomEvent_Snakes", "RandomEvent_Gift", "RandomEvent_Gifts",
                "RandomEvent_LaserWand2", "RandomEvent_Hostage2", "RandomEvent_Hostages2", "G2G_FightMulti_RandomEvent",
                "G2G_FightMulti_RandomEvent_GoldPig_CreateGold", "G2G_FightMulti_RandomEvent_GoldPig_CreatePaper",
                "G2G_FightMulti_RandomEvent_Snake_OtherHeroBeHit", "G2G_FightMulti_RandomEvent_LaserWand2_Move",
            ]
        },
        {
            "co-op snapshots, then pick-up and hero events", -1,
            [
                "G2G_FightMulti_HeroUpdate", "G2G_FightMulti_EnemyUpdate", "FightMultiEnemy", "FightMultiEnemyBullet",
                "FightMultiEnemyAoe", "FightMultiEnemyExp", "FightMultiEnemyChest",
                "G2G_FightMulti_OpenChestRequest", "G2G_FightMulti_OpenChest", "G2G_FightMulti_GetChestItem",
                "G2G_FightMulti_CreateSupplyBox", "G2G_FightMulti_OpenSupplyBox_Request", "G2G_FightMulti_OpenSupplyBox",
                "G2G_FightMulti_CreatSupplyItem", "G2G_FightMulti_UseSupplyItem", "G2G_FightMulti_HeroDead",
                "G2G_FightMulti_HeroRevive", "G2G_FightMulti_HeroEndMultiFight",
            ]
        },
        {
            "co-op room messages", -1,
            [
                "C2G_LevelsEnterMulti_HostAutoJoin", "C2G_LevelsEnterMulti_QuitHostAutoJoin", "C2G_LevelsEnterMulti_Invite",
                "G2C_LevelsEnterMulti_Invite", "G2C_LevelsEnterMulti_InviteGuest", "C2G_LevelsEnterMulti_Confirm",
                "G2C_LevelsEnterMulti_Confirm", "G2C_LevelsEnterMulti_ConfirmInfo", "C2G_LevelsEnterMulti_ConfirmInfo",
                "G2C_LevelsEnterMulti_AddRoom", "C2G_LevelsEnterMulti_RemoveRoom", "G2C_LevelsEnterMulti_RemoveRoom",
            ]
        },
        {
            "rookie gift, then work, invite gift, VIP, level gift and task messages", -1,
            [
                "G2C_RookieGift_Buy",
                "Work", "C2G_WorkFlash", "G2C_WorkFlash", "C2G_WorkEnd", "G2C_WorkEnd", "InviteGift",
                "C2G_InviteGift_InviteName", "G2C_InviteGift_InviteName", "G2C_InviteGift_BeInviteName",
                "VIP", "G2C_VIP_Buy", "C2G_VIP_GetGem", "G2C_VIP_GetGem", "G2C_Ad_Buy", "LevelGift", "G2C_LevelGift_Buy",
                "C2G_LevelGift_GetReward", "G2C_LevelGift_GetReward",
                "Task", "C2G_Task_FlashTime", "G2C_Task_FlashTime", "C2G_Task_Complete", "G2C_Task_Complete",
                "C2G_Task_GetReward", "G2C_Task_GetReward",
            ]
        },
    };

    /// <summary>
    /// Builds a new list on each call, so a test can rearrange its copy without affecting the
    /// others.
    /// </summary>
    private static List<string> FileOrder() => PbGameReflection.Descriptor.MessageTypes.Select(m => m.Name).ToList();

    [Theory]
    [MemberData(nameof(Runs))]
    public void MessagesStandInTheirPlaceInTheFile(string run, int start, string[] names)
    {
        var problems = CheckRun(FileOrder(), start, names);
        Assert.True(problems.Count == 0, run + ":\n" + string.Join("\n", problems));
    }

    [Fact]
    public void EveryGeneratedDescriptorIsTheFileEntryAtItsPlace()
    {
        // A generated Descriptor property looks itself up by index in this list. The three probes
        // fall on the first name of a block, at 7, 28 and 62 - 9 = 53, so a generated class that
        // points at another entry fails here.
        var types = PbGameReflection.Descriptor.MessageTypes;
        Assert.Same(types[Head.Length], GMInfo.Descriptor);
        Assert.Same(types[Head.Length + Administration.Length], L2G_Info.Descriptor);
        Assert.Same(types[FileHead.Length - ValueTypes.Length], IntV2.Descriptor);
        foreach (var type in types)
            Assert.Same(type, PbGameReflection.Descriptor.MessageTypes[type.Index]);
    }

    // The check itself catches the layouts it is meant to refuse.
    [Fact]
    public void ValueTypesRightAfterTheHeadAreReported()
    {
        var order = FileOrder();
        // The value types stand after the head, so removing them leaves position 7 as the end of
        // the head. Reinserted there, they push GMInfo back and IntV2 takes its place.
        order.RemoveAll(ValueTypes.Contains);
        order.InsertRange(Head.Length, ValueTypes);
        Assert.Contains("position 7: expected GMInfo, found IntV2", CheckRun(order, 0, FileHead));
    }

    [Fact]
    public void LoginBlockAfterTheConfigurationRecordsIsReported()
    {
        var order = FileOrder();
        order.RemoveAll(LoginAndServers.Contains);
        // The index is looked up after the removal, which has moved later names forward by 25.
        // With the login block gone, the value types close up behind the administration block, so
        // IntV2 is found at 28.
        order.InsertRange(order.IndexOf("CfgNewGlobal") + 1, LoginAndServers);
        Assert.Contains("position 28: expected L2G_Info, found IntV2", CheckRun(order, 0, FileHead));
    }

    [Fact]
    public void BrokenOrMissingRunIsReported()
    {
        var order = FileOrder();
        order.Remove("Dialogue");
        // Swaps the last two names of the run: CfgPath and G2C_Marquee still match, and the third
        // place holds CfgTextLanguage. As the run has no fixed start, the problem names the
        // preceding message instead of a position.
        order.Insert(order.IndexOf("CfgTextLanguage") + 1, "Dialogue");
        var run = new[] { "CfgPath", "G2C_Marquee", "Dialogue", "CfgTextLanguage" };
        Assert.Contains("after G2C_Marquee: expected Dialogue, found CfgTextLanguage", CheckRun(order, -1, run));
        Assert.Contains("NoSuchMessage is not in the schema", CheckRun(order, -1, ["NoSuchMessage", "CfgPath"]));
    }

    // start: the position of the run's first message, or -1 where only the run's own order is fixed.
    private static List<string> CheckRun(IReadOnlyList<string> order, int start, string[] run)
    {
        // Holds at most one problem on return. A run with a negative start must have at least one
        // name, since its first name is the anchor.
        var problems = new List<string>();
        int at = start;
        if (at < 0)
        {
            // The anchor is the first occurrence of the run's first name. Without it there is
            // nothing to compare, so the method returns early.
            at = order.ToList().IndexOf(run[0]);
            if (at < 0)
            {
                problems.Add(run[0] + " is not in the schema");
                return problems;
            }
        }
        for (int i = 0; i < run.Length; i++)
        {
            // A run that reaches past the last message is reported rather than indexing out of
            // range: with 3 messages and a run of 2 starting at 2, the second name is compared
            // with the end marker.
            string found = at + i < order.Count ? order[at + i] : "the end of the file";
            if (found == run[i]) continue;
            // The first name has no predecessor, so run[i - 1] is read only from the second name
            // on.
            problems.Add(i == 0 || start >= 0
                ? $"position {at + i}: expected {run[i]}, found {found}"
                : $"after {run[i - 1]}: expected {run[i]}, found {found}");
            // One missing or extra message shifts the names after it, so only the first mismatch
            // is reported.
            break;
        }
        return problems;
    }
}
