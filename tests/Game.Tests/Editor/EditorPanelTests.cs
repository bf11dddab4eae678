using Engine;
using PbGame;
using static Game.Tests.Editor.EditorTables;

namespace Game.Tests.Editor;

[Collection("World")]
public sealed class EditorPanelTests : IDisposable
{
    private readonly EditorScene scene = new();

    public EditorPanelTests()
    {
        scene.WriteTable("NewLevelsMain.txt", MainTable(10));
        scene.WriteTable("NewLevelsChallenge.txt", ChallengeTable(1, 2));
        scene.WriteTable("NewEnemy.txt", Enemies);
    }

    public void Dispose() => scene.Dispose();

    [Fact]
    public void BeforeALoadOnlyTheLoadControlsShow()
    {
        var e = scene.Open();

        Assert.Empty(e.MissingControls());
        Assert.Empty(scene.Messages(LogLevel.Error));
        foreach (var panel in GameEditor_LevelsMain.PanelNames) Assert.False(e.Panel(panel)!.ActiveSelf, panel);
        Assert.False(e.InputField_Load.GameObject.ActiveSelf);
        Assert.False(e.Button_Save.GameObject.ActiveSelf);
        Assert.Equal("", e.Text_Id.Text);

        scene.Click(e.Button_Load);
        Assert.True(e.InputField_Load.GameObject.ActiveSelf);
        Assert.False(e.Button_LoadCancel.GameObject.ActiveSelf);
        scene.Click(e.Button_Load);
        Assert.Null(e.curCfg);
        Assert.True(e.InputField_Load.GameObject.ActiveSelf);
    }

    [Fact]
    public void ALoadedLevelFillsEveryPanel()
    {
        var e = scene.Open();
        scene.Load(1);

        Assert.Empty(scene.Messages(LogLevel.Error));
        Assert.Equal("第1关", e.Text_Id.Text);
        foreach (var panel in GameEditor_LevelsMain.PanelNames) Assert.True(e.Panel(panel)!.ActiveSelf, panel);
        Assert.Equal(["1", "1", "60"], new[] { e.InputField_MapId, e.InputField_MapVariantId, e.InputField_BigScreenTime }.Select(i => i.Text));
        Assert.Equal(["10", "5"], new[] { e.InputField_BaseHp, e.InputField_BaseAttack }.Select(i => i.Text));
        Assert.Equal("30", e.InputField_BossHpRatio.Text);
        Assert.Equal("1.5", e.InputField_BigMonsterAttackRatio.Text);
        Assert.Equal(["5", "20", "50", "30", "20", "50", "30"], new[]
        {
            e.InputField_ExpNormalLevel, e.InputField_ExpNormal_Monster0, e.InputField_ExpNormal_Monster1, e.InputField_ExpNormal_Monster2,
            e.InputField_ExpNormal_BigMonster0, e.InputField_ExpNormal_BigMonster3, e.InputField_ExpNormal_BigMonster4,
        }.Select(i => i.Text));
        Assert.Equal(["2", "1"], new[] { e.InputField_SupplayHp, e.InputField_SupplyMagnet }.Select(i => i.Text));
        Assert.False(e.InputField_Load.GameObject.ActiveSelf);
        Assert.True(e.Button_Save.GameObject.ActiveSelf);

        Assert.Equal("第1波", e.Text_Wave.Text);
        Assert.False(e.InputField_WaveBaseHpScale.GameObject.ActiveSelf);
        Assert.Equal(3, e.cellList.Count);
        Assert.Equal(["0~", "20~", "45~"], e.cellList.Select(c => Part<Text>(c, "Text_Time").Text));
        Assert.Equal(["20", "45", "80"], e.cellList.Select(c => Part<InputField>(c, "Text_Time/InputField_Time").Text));
        Assert.Equal(["10", "15", "-1"], e.cellList.Select(c => Part<InputField>(c, "Text_EnemyNum/InputField_EnemyNum").Text));
        Assert.Equal(["M-1", "M-2\n<color=yellow>冲锋</color>"], Captions(e.cellList[1]));
        Assert.Equal(["<color=purple>D-1</color>"], Captions(e.cellList[2]));
        Assert.NotNull(Icon(Entries(e.cellList[2])[0]));

        Assert.NotNull(e.mapGo);
        Assert.Equal(new System.Numerics.Vector3(100, 100, 1), e.mapGo.Transform.LocalScale);
        Assert.Equal(180, e.mapGo.GetComponent<FightMap>()!.Tilemap_Floor!.Count);

        // The picker shows the monsters.
        Assert.Equal(2, e.enemyCellList.Count);
        Assert.True(e.Toggle_Monster.IsOn);
    }

    private static T Part<T>(GameObject cell, string path) where T : class
        => cell.Transform.Find(path)!.GameObject.GetComponent<T>()!;

    private static List<GameObject> Entries(GameObject cell)
    {
        var content = cell.Transform.Find("Enemys/ScrollView/Viewport/Content")!;
        var list = new List<GameObject>();
        foreach (var t in content.Children)
            if (t.GameObject.ActiveSelf && !t.GameObject.IsDestroyed) list.Add(t.GameObject);
        return list;
    }

    private static List<string> Captions(GameObject cell) => Entries(cell).ConvertAll(b => b.GetComponentInChildren<Text>()!.Text);

    private static Sprite? Icon(GameObject button) => button.Transform.Find("Icon")!.GameObject.GetComponent<Image>()!.Sprite;
}
