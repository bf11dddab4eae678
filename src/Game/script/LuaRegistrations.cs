using Engine;

namespace Game;

/// <summary>
/// The game's part of the script surface (the engine's is in LuaExports.Engine.cs) and the game's
/// schema for "pb". Scripts reach the classes below by their names (CS.Name) and full names
/// (CS.Game.Name), with their public members except those hidden here or marked
/// <see cref="LuaHiddenAttribute"/>; no other game type has members for them. An export is a
/// reviewed change: add the class to <see cref="Exported"/> (or its record types to
/// <see cref="Reached"/>), hide what must stay native in <see cref="HideNativeOnly"/>, then
/// update the reviewed list of the script-surface test.
/// </summary>
public static class LuaRegistrations
{
    private static readonly object Gate = new();
    private static bool registered;

    private static readonly Type[] Exported =
    [
        // Connections.
        typeof(NetWork), typeof(Connection_LS), typeof(Connection_GS), typeof(Connection_GG_Client), typeof(Connection_GG_Server),
        // Logging, files and utilities.
        typeof(Logger), typeof(FileHelper), typeof(Helper), typeof(Helper.SIntersectionResult), typeof(FixedPoint64),
        typeof(ColliderEvent2D), typeof(BasicCameraFollow),
        // Content.
        typeof(ResEncoder), typeof(BundleVersion), typeof(BundleVersion.sCheckVersionResult), typeof(BundleDownloader),
        typeof(GameVersion), typeof(GameVersion.CheckNeedUpgradeResult), typeof(ResourceManager), typeof(BundleLoader),
        typeof(GameObjectPool),
        // Tables.
        typeof(ConfigManager), typeof(ConfigReader),
        // Scripts and tweens.
        typeof(LuaManager), typeof(LuaBehaviour), typeof(TweenForLua), typeof(TweenEaseType), typeof(TweenLoopType),
        // Start-up object.
        typeof(GameMain), typeof(GameMain.eEditorMode),
        // Sound.
        typeof(Tonebox), typeof(Tonebox.Voice),
        // UI layers, windows and scene transitions.
        typeof(UIManager), typeof(UIManager.eCanvasLayer), typeof(UIManager.sUIInfo), typeof(UIBase), typeof(SceneTransition),
        typeof(TransitionBase), typeof(FadeTransition), typeof(TouchListener), typeof(TouchPointerUtils), typeof(CameraPPV),
        typeof(City), typeof(City.sNpcPath),
        // Long lists, snapping scroll views and lines.
        typeof(UITableViewControl), typeof(UIScrollViewAutoCenter), typeof(LinesForUGUI),
        // Paths.
        typeof(PathFinder),
        // The fight, its roles and frame-animated bodies.
        typeof(Fight), typeof(Hero), typeof(Enemy), typeof(EnemyManager), typeof(RoleBase), typeof(RoleBase.ESate), typeof(AnimBase), typeof(RoleAnim),
        typeof(RoleSpriteManager), typeof(EffectManager), typeof(Pet), typeof(Npc), typeof(FightHud),
        // Platform services.
        typeof(GoogleAds), typeof(MobileNotification), typeof(Socialing),
    ];

    // Game types without a registration of their own that the scripts reach through the exported
    // classes or by name: the server list, the path grids, the table loaders, the polyline's
    // records, the Arabic text shaper, and the local-run switches the sample scripts read.
    private static readonly Type[] Reached =
    [
        typeof(IPConfig), typeof(PathManager), typeof(PathData), typeof(CellPos), typeof(PointInfo), typeof(LineInfo), typeof(LocalPlay),
        typeof(ArabicShaper),
        typeof(ConfigGlobal), typeof(ConfigEquip), typeof(ConfigEquipQualityBuff), typeof(ConfigSkill), typeof(ConfigBullet), typeof(ConfigAoe),
        typeof(ConfigBuff), typeof(ConfigEnemy), typeof(ConfigLevelsMain), typeof(ConfigLevelsChallenge), typeof(ConfigPet),
    ];

    // Game types that may never reach the scripts, even as a base class.
    private static readonly Type[] NativeOnly = [typeof(LaunchOptions)];

    /// <summary>Members of exported classes that stay native: switches, paths, build steps, hooks.</summary>
    private static void HideNativeOnly()
    {
        // Editor switches and load modes: chosen by the program's start only.
        LuaExports.Hide(typeof(GameMain), "get_EditorMode", "set_EditorMode", "get_ResLoadType", "set_ResLoadType",
            "get_UseEditorResDecodeTest", "set_UseEditorResDecodeTest", nameof(GameMain.bUseEditorHotUpdateTest),
            nameof(GameMain.ReadFromDisk_UseEditorResDecodeTest));
        LuaExports.Hide(typeof(LocalPlay), "set_AutoLogin", "set_OfflineFight", "set_CoopFight", "set_HeroDiesAt",
            "set_PlaceChest", "set_PlaceChestX", "set_PlaceChestY");
        // Build steps: bundles are encoded by the content build, level tables written by the editor.
        LuaExports.Hide(typeof(ResEncoder), nameof(ResEncoder.EncodeBundle));
        LuaExports.Hide(typeof(ConfigLevelsMain), nameof(ConfigLevelsMain.SaveCfg));
        LuaExports.Hide(typeof(ConfigLevelsChallenge), nameof(ConfigLevelsChallenge.SaveCfg));
        // Content and data paths, the bundle offset, the version table as a whole.
        LuaExports.Hide(typeof(BundleDownloader), "get_DownloadFolder");
        LuaExports.Hide(typeof(BundleLoader), nameof(BundleLoader.MountForLoadType));
        LuaExports.Hide(typeof(BundleVersion), "get_LocalFilePath", nameof(BundleVersion.bundleVersionDic));
        LuaExports.Hide(typeof(ResEncoder), nameof(ResEncoder.maingame));
        // Singletons are read through Instance; their fields are not the scripts' to replace.
        foreach (var t in new[] { typeof(BundleDownloader), typeof(BundleVersion), typeof(CameraPPV), typeof(City), typeof(GameObjectPool),
                     typeof(GameVersion), typeof(GoogleAds), typeof(MobileNotification), typeof(SceneTransition), typeof(Socialing), typeof(UIManager) })
            LuaExports.Hide(t, "instance");
        // Random sources, the peer listener and the native message handlers.
        LuaExports.Hide(typeof(Helper), "set_RandomSource");
        LuaExports.Hide(typeof(City), "set_RandomSource");
        LuaExports.Hide(typeof(Connection_GG_Server), nameof(Connection_GG_Server.netServer));
        LuaExports.Hide(typeof(NetWork), nameof(NetWork.RegisterMsg), nameof(NetWork.RegisterAllinOneMsgToLua));
        // The enemies' flash, hit-sound and floating-number internals: the scripts reach enemies by their listed members only.
        LuaExports.Hide(typeof(Enemy), nameof(Enemy.HitAnimSpeed), nameof(Enemy.hitAnimAdd), nameof(Enemy.hitAnimDec), nameof(Enemy.hitAnimSpeed),
            nameof(Enemy.hitAnimValue), nameof(Enemy.isPlayHitAnim), nameof(Enemy.PlayHitAnim), nameof(Enemy.UpdateHitAnim),
            nameof(Enemy.BeHitRandomEvent));
        LuaExports.Hide(typeof(EnemyManager), nameof(EnemyManager.audioClip_OnHit), nameof(EnemyManager.audioClip_OnHit_Interval),
            nameof(EnemyManager.InitSE), nameof(EnemyManager.SEPath_OnHit), nameof(EnemyManager.fightTextPoolQueue),
            nameof(EnemyManager.fightTextCritPoolQueue), nameof(EnemyManager.GetPool_FightText), nameof(EnemyManager.AddPool_FightText),
            nameof(EnemyManager.FightTextString), nameof(EnemyManager.FightTextPath), nameof(EnemyManager.FightTextCritPath));
        // Stored settings that configure security or the editor.
        ScriptSettings.KeepNative(Connection_GG_Server.ListenAddressKey);
        ScriptSettings.KeepNative(SettingKeys.UseEditorResDecodeTest);
    }

    /// <summary>Registers everything once; later calls do nothing.</summary>
    public static void RegisterAll()
    {
        lock (Gate)
        {
            if (registered) return;
            registered = true;
        }
        PbSchema.AddFile(PbGame.PbGameReflection.Descriptor);
        foreach (var t in NativeOnly) LuaExports.Deny(t);
        HideNativeOnly();
        foreach (var t in Exported) LuaExports.Export(t);
        foreach (var t in Reached) LuaExports.Export(t);
    }
}
