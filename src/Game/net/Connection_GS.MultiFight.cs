using Google.Protobuf;

namespace Game;

// The co-op handlers. Each takes the full type name and the parsed message and applies it to the
// running fight; the dispatcher calls them on the main thread, one body at a time, only while a
// fight with fight data exists. The scripts may call them too. The co-op fight and the random
// events fill their bodies in their own files.
public sealed partial class Connection_GS
{
    /// <summary>Full type names of the co-op messages taken natively, in registration order.</summary>
    public static readonly string[] MultiFightMessageNames =
    [
        "pb_game.G2G_FightMulti_HeroUpdate",
        "pb_game.G2G_FightMulti_EnemyUpdate",
        "pb_game.G2G_FightMulti_OpenChestRequest",
        "pb_game.G2G_FightMulti_OpenChest",
        "pb_game.G2G_FightMulti_GetChestItem",
        "pb_game.G2G_FightMulti_CreateSupplyBox",
        "pb_game.G2G_FightMulti_OpenSupplyBox_Request",
        "pb_game.G2G_FightMulti_OpenSupplyBox",
        "pb_game.G2G_FightMulti_CreatSupplyItem",
        "pb_game.G2G_FightMulti_UseSupplyItem",
        "pb_game.G2G_FightMulti_HeroDead",
        "pb_game.G2G_FightMulti_HeroRevive",
        "pb_game.G2G_FightMulti_HeroEndMultiFight",
        "pb_game.G2G_FightMulti_BossAction",
        "pb_game.G2G_FightMulti_RandomEvent",
        "pb_game.G2G_FightMulti_RandomEvent_GoldPig_CreateGold",
        "pb_game.G2G_FightMulti_RandomEvent_GoldPig_CreatePaper",
        "pb_game.G2G_FightMulti_RandomEvent_Snake_OtherHeroBeHit",
        "pb_game.G2G_FightMulti_RandomEvent_LaserWand2_Move",
        "pb_game.G2G_FightMulti_Reconnect_Request",
        "pb_game.G2G_FightMulti_Reconnect_Result",
        "pb_game.G2G_FightMulti_MidOut",
        "pb_game.G2G_FightMulti_Quit",
        "pb_game.G2C_FightMulti_IsHost",
    ];

    /// <summary>Registers one native handler per co-op message on the fresh dispatcher; nothing else.</summary>
    public void MultiFight_InitialProtocol()
    {
        RegisterMsg("pb_game.G2G_FightMulti_HeroUpdate", G2G_FightMulti_HeroUpdate);
        RegisterMsg("pb_game.G2G_FightMulti_EnemyUpdate", G2G_FightMulti_EnemyUpdate);
        RegisterMsg("pb_game.G2G_FightMulti_OpenChestRequest", G2G_FightMulti_OpenChestRequest);
        RegisterMsg("pb_game.G2G_FightMulti_OpenChest", G2G_FightMulti_OpenChest);
        RegisterMsg("pb_game.G2G_FightMulti_GetChestItem", G2G_FightMulti_GetChestItem);
        RegisterMsg("pb_game.G2G_FightMulti_CreateSupplyBox", G2G_FightMulti_CreateSupplyBox);
        RegisterMsg("pb_game.G2G_FightMulti_OpenSupplyBox_Request", G2G_FightMulti_OpenSupplyBox_Request);
        RegisterMsg("pb_game.G2G_FightMulti_OpenSupplyBox", G2G_FightMulti_OpenSupplyBox);
        RegisterMsg("pb_game.G2G_FightMulti_CreatSupplyItem", G2G_FightMulti_CreatSupplyItem);
        RegisterMsg("pb_game.G2G_FightMulti_UseSupplyItem", G2G_FightMulti_UseSupplyItem);
        RegisterMsg("pb_game.G2G_FightMulti_HeroDead", G2G_FightMulti_HeroDead);
        RegisterMsg("pb_game.G2G_FightMulti_HeroRevive", G2G_FightMulti_HeroRevive);
        RegisterMsg("pb_game.G2G_FightMulti_HeroEndMultiFight", G2G_FightMulti_HeroEndMultiFight);
        RegisterMsg("pb_game.G2G_FightMulti_BossAction", G2G_FightMulti_BossAction);
        RegisterMsg("pb_game.G2G_FightMulti_RandomEvent", G2G_FightMulti_RandomEvent);
        RegisterMsg("pb_game.G2G_FightMulti_RandomEvent_GoldPig_CreateGold", G2G_FightMulti_RandomEvent_GoldPig_CreateGold);
        RegisterMsg("pb_game.G2G_FightMulti_RandomEvent_GoldPig_CreatePaper", G2G_FightMulti_RandomEvent_GoldPig_CreatePaper);
        RegisterMsg("pb_game.G2G_FightMulti_RandomEvent_Snake_OtherHeroBeHit", G2G_FightMulti_RandomEvent_Snake_OtherHeroBeHit);
        RegisterMsg("pb_game.G2G_FightMulti_RandomEvent_LaserWand2_Move", G2G_FightMulti_RandomEvent_LaserWand2_Move);
        RegisterMsg("pb_game.G2G_FightMulti_Reconnect_Request", G2G_FightMulti_Reconnect_Request);
        RegisterMsg("pb_game.G2G_FightMulti_Reconnect_Result", G2G_FightMulti_Reconnect_Result);
        RegisterMsg("pb_game.G2G_FightMulti_MidOut", G2G_FightMulti_MidOut);
        RegisterMsg("pb_game.G2G_FightMulti_Quit", G2G_FightMulti_Quit);
        RegisterMsg("pb_game.G2C_FightMulti_IsHost", G2C_FightMulti_IsHost);
    }
}
