/*
 * Builds the sample content pack into a temporary content root, loads its first scene on a
 * headless host, and checks that the game's services exist once the active scene has changed. The
 * world, settings, language and version table are static state, so Dispose resets them for the
 * next test. SamplePack locates the pack by searching upwards from the test binaries.
 */
using ContentBuild;
using Engine;
using Game.Tests.Net;

namespace Game.Tests.Startup;

/// <summary>The sample pack's first scene, built as the program ships it.</summary>
[Collection("World")]
public sealed class FirstSceneTests : IDisposable
{
    private readonly TempAppFolders folders = new();
    private readonly LogCapture log = new();
    private readonly EngineHost host;

    public FirstSceneTests()
    {
        Application.IsEditor = false;
        // The pack has to be in the content root before the test loads a scene from it.
        ContentPipeline.Run(SamplePack.Folder, AppPaths.ContentRoot);
        host = HeadlessHost.Start();
        ComponentRegistry.RegisterAssembly(typeof(GameMain).Assembly);
    }

    /// <summary>
    /// Undoes the setup in reverse: the world and host go first, and the temporary folders, which
    /// were created first, go last.
    /// </summary>
    public void Dispose()
    {
        World.Reset();
        host.Dispose();
        StoredSettings.Unload();
        GameMain.language = default;
        BundleVersion.bundleVersionDic.Clear();
        BundleLoader.Init();
        log.Dispose();
        folders.Dispose();
    }

    [Fact]
    public void TheFirstSceneStartsTheGameAndItsServicesOutliveTheSceneChange()
    {
        SceneManager.LoadScene(SamplePack.FirstScene);
        host.Step(3);

        Assert.Equal(GameMain.InitDataScene, SceneManager.ActiveSceneName);
        Assert.True(GameMain.HasInstance);
        Assert.NotNull(Tonebox.Instance);
        Assert.NotNull(GameObjectPool.Instance);
        Assert.NotNull(ConfigManager.Instance);
        Assert.NotNull(GameVersion.Instance);
        Assert.NotNull(BundleVersion.Instance);
        Assert.NotNull(PathManager.Instance);
        Assert.NotNull(GameObject.FindGameObjectsWithTag("MainCamera").FirstOrDefault());
        Assert.Equal(["单机 (127.0.0.1:47001)", "本地服务器 (127.0.0.1:47001)"], GameMain.Instance.IpCfg.GetDescription_AllIp());
        Assert.NotNull(BundleLoader.Manifest);
        Assert.Empty(log.Messages(LogLevel.Error));
    }
}

/// <summary>The repository's sample content pack.</summary>
public static class SamplePack
{
    public const string FirstScene = "Main";

    public static string Folder
    {
        get
        {
            // From /repo/tests/Game.Tests/bin/Debug/net, for example, the fifth step up reaches
            // /repo and finds /repo/content. At the root, Parent is null and the loop ends.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                // A folder that is merely named content does not count; the rules file must be in
                // it.
                if (File.Exists(Path.Combine(candidate, BundleRules.FileName))) return candidate;
            }
            throw new InvalidOperationException("the sample content pack was not found above " + AppContext.BaseDirectory);
        }
    }
}
