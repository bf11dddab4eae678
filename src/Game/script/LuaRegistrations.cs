using Engine;

namespace Game;

/// <summary>
/// The native classes the scripts reach by name (CS.Name), the game's schema for "pb", and the
/// game's assembly opened for the scripts' access by full name. Each area adds its classes here.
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
        // The fight.
        typeof(Fight), typeof(Hero), typeof(RoleBase), typeof(RoleSpriteManager), typeof(EffectManager),
        // Platform services.
        typeof(GoogleAds), typeof(MobileNotification), typeof(Socialing),
    ];

    // Game types only the program's start may use.
    private static readonly Type[] NativeOnly = [typeof(LaunchOptions)];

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
        LuaExports.OpenAssembly(typeof(LuaRegistrations).Assembly);
        foreach (var t in Exported) LuaExports.Export(t);
    }
}
