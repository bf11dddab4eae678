using Engine;
using PbGame;

namespace Game.Tests.Config;

/// <summary>The sample pack's tables, read from the source content as the editor reads them.</summary>
[Collection("World")]
public sealed class SampleContentTests : IDisposable
{
    private readonly ConfigScene scene = new();
    private readonly string oldContent = AppPaths.ContentRoot;
    private readonly bool oldEditor = Application.IsEditor;

    public SampleContentTests()
    {
        AppPaths.ContentRoot = Path.Combine(RepoRoot(), "content");
        Application.IsEditor = true;
    }

    public void Dispose()
    {
        Application.IsEditor = oldEditor;
        AppPaths.ContentRoot = oldContent;
        scene.Dispose();
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Horde.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void TheServerListPointsAtTheLocalServers()
    {
        var list = ConfigManager.LoadServerListCfg();

        Assert.NotNull(list);
        Assert.True(list.Count >= 2);
        Assert.All(list, e => Assert.Equal("127.0.0.1", e.Ip));
        Assert.Empty(scene.Messages(LogLevel.Warning));
        Assert.Empty(scene.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(ELanguage.ChineseSimplified, "确定")]
    [InlineData(ELanguage.ChineseTraditional, "確定")]
    [InlineData(ELanguage.English, "OK")]
    [InlineData(ELanguage.Arabic, "\uFED6\uFED3\uFE8D\uFEEE\uFEE3")]
    public void TheTextTableLoadsInEachOfItsFirstRowLanguages(ELanguage language, string ok)
    {
        ConfigManager.CurrentLanguage = language;

        Assert.True(ConfigManager.LoadTextLanguageCfg());
        Assert.True(ConfigManager.HasTextLanguage(language));
        Assert.Equal(ok, ConfigManager.GetTextLanguage("Tid_Common_Ok"));
        Assert.Empty(scene.Messages(LogLevel.Warning));
        Assert.Empty(scene.Messages(LogLevel.Error));
    }

    [Fact]
    public void TheEquipmentLevelLabelTakesItsLevel()
    {
        ConfigManager.CurrentLanguage = ELanguage.English;
        ConfigManager.LoadTextLanguageCfg();

        Assert.Equal("Lv.3", ConfigManager.GetTextLanguage("Tid_UICell_Equip_Level", 3));
        Assert.Equal("Loading 40%", ConfigManager.GetTextLanguage("Tid_Loading_Progress", 40));
    }
}
