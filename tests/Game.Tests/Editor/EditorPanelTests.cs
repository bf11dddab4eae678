/*
 * Drives the level editor's panel through simulated clicks and typing, and compares what it shows,
 * the working copy in curCfg and the table files on disk. The constructor writes sample tables,
 * then each test opens the editor and usually loads a level through EditorScene. Edits change only
 * the working copy until Save is clicked, so tests reread the file through TableLevel or a new
 * config table to see what was stored. Cell lists are looked up again after each action, because
 * adding or removing waves shifts their indexes. The helpers at the end find controls inside a
 * cell by their path.
 */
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

        // The first click only reveals the id input. The second, with the input still empty, loads
        // nothing and leaves it open.
        scene.Click(e.Button_Load);
        Assert.True(e.InputField_Load.GameObject.ActiveSelf);
        // No level is loaded yet, so there is nothing to cancel back to; the button does appear
        // when Load is clicked with a level open.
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
        // These literals mirror the sample row of level 1, so a change to that row needs the same
        // change here.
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
        // The first stage has no scale factors of its own, so their inputs stay hidden until a
        // later stage is shown.
        Assert.False(e.InputField_WaveBaseHpScale.GameObject.ActiveSelf);
        Assert.Equal(3, e.cellList.Count);
        // A wave's start is the end of the wave before it: ends of 20, 45 and 80 give starts of 0,
        // 20 and 45.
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

    /// <summary>
    /// Loads a new table from disk on each call, so the result shows what was saved and not what
    /// the editor holds in memory.
    /// </summary>
    private PbGame.CfgNewLevels TableLevel(int id)
    {
        var table = new ConfigLevelsMain();
        table.Load();
        return table.GetCfg(id)!;
    }

    /// <summary>
    /// Carriage returns are dropped so that line endings cannot count as a difference. Index 0 is
    /// the header, which makes the index of a sample level's row equal to its id.
    /// </summary>
    private static string[] Lines(string file) => File.ReadAllText(file).Replace("\r", "").Split('\n');

    [Fact]
    public void EditsThroughTheFieldsAreSavedAndReadBackEqualToTheWorkingCopy()
    {
        var e = scene.Open();
        scene.Load(5);
        // Taken before the first edit, as the reference for which rows the save rewrites.
        var before = Lines(scene.TableFile("NewLevelsMain.txt"));

        // A wave's time and enemy count in its cell's inputs.
        scene.Type(Part<InputField>(e.cellList[1], "Text_Time/InputField_Time"), "50");
        scene.Type(Part<InputField>(e.cellList[1], "Text_EnemyNum/InputField_EnemyNum"), "12");
        // The property panels.
        scene.Type(e.InputField_BaseHp, "120");
        scene.Type(e.InputField_BossAttackRatio, "2.75");
        scene.Type(e.InputField_ExpOver_BigMonster4, "35");
        // An emptied number field is stored as 0 and then shows "0", which is checked below.
        scene.Type(e.InputField_SupplyMagnet, "");
        scene.Type(e.InputField_BigScreenTime, "75");
        // A new wave after the first, a new boss entry in it, one entry less in the last wave.
        scene.Click(e.cellList[0]);
        // The new wave goes in after the chosen one at index 1 with time 0, so the former cells 1
        // and 2 become 2 and 3. The ends 20, 50, 80 turn into 20, 0, 50, 80.
        scene.Click(e.Button_WaveAddCell);
        // Add opens the picker for this wave. The next two clicks switch it to bosses and choose
        // the cell whose name ends in the id and variant, here boss 2, variant 2.
        scene.Click(Part<Button>(e.cellList[1], "Enemys/Button_Add"));
        scene.Click(e.Toggle_Boss);
        scene.Click(e.enemyCellList.Single(c => c.Name.EndsWith("_2_2", StringComparison.Ordinal)));
        // Index 3 is the former third wave. It held a single entry, so its list is empty
        // afterwards.
        scene.Click(Part<Button>(e.cellList[3], "Enemys/Button_Dec"));
        // The second stage's factors.
        scene.Click(e.Button_WaveNext);
        scene.Type(e.InputField_WaveBaseHpScale, "3.5");

        var level = e.curCfg!;
        Assert.Equal([20, 0, 50, 80], level.TimeWaveArrs[0].Arr.Select(w => w.Time));
        Assert.Equal(12, level.TimeWaveArrs[0].Arr[2].ScreenEnemyNum);
        // Single also proves that the new wave got exactly one entry.
        Assert.Equal((EEnemyType.Boss, 2, 2), level.TimeWaveArrs[0].Arr[1].EnemyArr.Select(x => (x.Type, x.Id, x.BossVariantId)).Single());
        Assert.Empty(level.TimeWaveArrs[0].Arr[3].EnemyArr);
        // Pairs each typed value with its place in the level: the boss attack ratio is under key
        // 3, the BigMonster4 input fills index 2 of its array, and the second stage's health
        // factor is the X of its scale.
        Assert.Equal((120, 2.75f, 35, 0, 75, 3.5f), (level.EnemyBaseHP, level.EnemyAttackRatioMap[3], level.ExpOverDropArr2[2], level.SupplyMagnetNum, level.BigScreenTime, level.TimeWave2BaseScale.X));
        Assert.Equal("0", e.InputField_SupplyMagnet.Text);

        scene.Click(e.Button_Save);

        Assert.Equal(level, TableLevel(5));
        Assert.NotSame(level, TableLevel(5));
        var after = Lines(scene.TableFile("NewLevelsMain.txt"));
        Assert.Equal(before.Length, after.Length);
        // Only the row of level 5 changed.
        Assert.Equal([5], Enumerable.Range(1, after.Length - 1).Where(i => before[i] != after[i]));
        Assert.Empty(scene.Messages(LogLevel.Error));
    }

    [Fact]
    public void EditsAfterASaveReachTheTableOnlyWithTheNextSave()
    {
        var e = scene.Open();
        scene.Load(2);
        // Saving without an edit brings the file into the editor's own output form first. A second
        // save must then give the same bytes, which makes them a fair reference for the edit
        // below.
        scene.Click(e.Button_Save);
        var first = File.ReadAllBytes(scene.TableFile("NewLevelsMain.txt"));
        scene.Click(e.Button_Save);
        Assert.Equal(first, File.ReadAllBytes(scene.TableFile("NewLevelsMain.txt")));

        scene.Type(e.InputField_BaseAttack, "33");
        // The typed 33 is only in the working copy so far; the file still holds 5.
        Assert.Equal(5, TableLevel(2).EnemyBaseAttack);
        Assert.Equal(first, File.ReadAllBytes(scene.TableFile("NewLevelsMain.txt")));

        scene.Click(e.Button_Save);
        Assert.Equal(33, TableLevel(2).EnemyBaseAttack);
    }

    [Fact]
    public void LoadingAnotherLevelWithoutSavingLeavesTheTableUntouched()
    {
        var e = scene.Open();
        var before = File.ReadAllBytes(scene.TableFile("NewLevelsMain.txt"));
        scene.Load(3);
        scene.Type(e.InputField_BaseHp, "999");
        scene.Click(e.Button_WaveDecCell);

        // Load again opens the id input with its cancel button; cancel closes both.
        scene.Click(e.Button_Load);
        Assert.True(e.InputField_Load.GameObject.ActiveSelf);
        // Unlike before the first load, there is now a level to return to, so the cancel button
        // shows as well.
        Assert.True(e.Button_LoadCancel.GameObject.ActiveSelf);
        scene.Click(e.Button_LoadCancel);
        Assert.False(e.InputField_Load.GameObject.ActiveSelf);
        Assert.False(e.Button_LoadCancel.GameObject.ActiveSelf);
        // Cancel closes the input but keeps the working copy along with its unsaved edit.
        Assert.Equal(999, e.curCfg!.EnemyBaseHP);

        // Loading level 4 replaces the working copy, so the 999 typed for level 3 is dropped and
        // its row keeps the value 10.
        scene.Load(4);
        Assert.Equal("第4关", e.Text_Id.Text);
        Assert.Equal(before, File.ReadAllBytes(scene.TableFile("NewLevelsMain.txt")));
        Assert.Equal(10, TableLevel(3).EnemyBaseHP);

        // An id without a level changes nothing and leaves the input open.
        scene.Load(42);
        // The sample table ends at level 10, so id 42 is not found and level 4 stays loaded.
        Assert.Equal(4, e.curCfg!.Id);
        Assert.True(e.InputField_Load.GameObject.ActiveSelf);
    }

    [Fact]
    public void AMapNumberWithoutATemplateIsUndone()
    {
        var e = scene.Open();
        scene.Load(1);
        var first = e.mapGo;

        // Map 9 has no template, so the number goes back to 1 in both the level and the input.
        scene.Type(e.InputField_MapId, "9");

        Assert.Equal(1, e.curCfg!.MapId);
        Assert.Equal("1", e.InputField_MapId.Text);
        Assert.NotNull(e.mapGo);
        // The map is built anew even though the number was undone, so the earlier object must be
        // gone and a different one in its place.
        Assert.NotSame(first, e.mapGo);
        Assert.False(EngineObject.IsAlive(first));

        scene.Type(e.InputField_MapVariantId, "3");
        Assert.Equal(3, e.curCfg.MapVariantId);
        // The name is made of the map number and the variant, which shows that the variant's own
        // template was loaded.
        Assert.Equal("FightMap1_Variant3", e.mapGo!.Name);

        // An empty variant means variant 1.
        scene.Type(e.InputField_MapVariantId, "");
        Assert.Equal(1, e.curCfg.MapVariantId);
        Assert.Equal("1", e.InputField_MapVariantId.Text);
    }

    [Fact]
    public void TheWavePanelWalksTheStagesAndShowsTheirFactors()
    {
        var e = scene.Open();
        scene.Load(1);

        // Going back from the first stage has no effect.
        scene.Click(e.Button_WavePre);
        Assert.Equal("第1波", e.Text_Wave.Text);
        scene.Click(e.Button_WaveNext);
        Assert.Equal("第2波", e.Text_Wave.Text);
        Assert.Equal(["1.5", "1.2"], new[] { e.InputField_WaveBaseHpScale, e.InputField_WaveBaseAttackScale }.Select(i => i.Text));
        // Time runs on across stages: the first start here is 80, the end of the first stage's
        // last wave, and not 0.
        Assert.Equal(["80~", "150~"], e.cellList.Select(c => Part<Text>(c, "Text_Time").Text));

        // A factor of 0.5 is not kept; both the input and the level come back with 1.
        scene.Type(e.InputField_WaveBaseAttackScale, "0.5");
        Assert.Equal("1", e.InputField_WaveBaseAttackScale.Text);
        Assert.Equal(1f, e.curCfg!.TimeWave2BaseScale.Y);

        scene.Click(e.Button_WaveNext);
        Assert.Equal("第3波", e.Text_Wave.Text);
        Assert.Equal(3, e.curCfg.TimeWaveArrs.Count);
        // The third stage has a factor but no waves, so the cell list is empty while the factor
        // input is still filled.
        Assert.Empty(e.cellList);
        Assert.Equal("2", e.InputField_WaveBaseHpScale.Text);
        // The third stage is the last, so another step forward stays on it.
        scene.Click(e.Button_WaveNext);
        Assert.Equal("第3波", e.Text_Wave.Text);

        scene.Click(e.Button_WavePre);
        scene.Click(e.Button_WavePre);
        Assert.False(e.InputField_WaveBaseHpScale.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheChosenWaveIsHighlightedAndAddAndDecWorkAroundIt()
    {
        var e = scene.Open();
        scene.Load(1);

        scene.Click(e.cellList[1]);
        // The highlight is the alpha of the cell's image: 1 for the chosen wave, 0 for the others.
        Assert.Equal([0f, 1f, 0f], e.cellList.Select(c => c.GetComponent<Image>()!.Color.A));
        scene.Click(e.Button_WaveAddCell);
        // The new wave lands after the chosen index 1 with time 0, and the choice stays on the
        // wave that ends at 45.
        Assert.Equal(["20", "45", "0", "80"], e.cellList.Select(c => Part<InputField>(c, "Text_Time/InputField_Time").Text));
        Assert.Equal(1f, e.cellList[1].GetComponent<Image>()!.Color.A);

        // Removes the chosen wave, not the one just added: 45 goes and 0 stays. The choice is
        // cleared to -1, so no cell is highlighted.
        scene.Click(e.Button_WaveDecCell);
        Assert.Equal(["20", "0", "80"], e.cellList.Select(c => Part<InputField>(c, "Text_Time/InputField_Time").Text));
        Assert.Equal(-1, e.curWaveChooseIdx);
        Assert.All(e.cellList, c => Assert.Equal(0f, c.GetComponent<Image>()!.Color.A));

        scene.Click(e.cellList[0]);
        // A second click on the chosen cell takes the choice back.
        scene.Click(e.cellList[0]);
        Assert.Equal(-1, e.curWaveChooseIdx);
    }

    [Fact]
    public void ChangingAWavesTimeMovesTheNextWavesStart()
    {
        var e = scene.Open();
        scene.Load(1);

        // The first wave's end moves from 20 to 30, and with it the second wave's start. The third
        // start depends on the second wave's end, so it stays at 45.
        scene.Type(Part<InputField>(e.cellList[0], "Text_Time/InputField_Time"), "30");

        Assert.Equal(["0~", "30~", "45~"], e.cellList.Select(c => Part<Text>(c, "Text_Time").Text));
    }

    [Fact]
    public void ThePickerListsEachKindAndItsChoiceReplacesAnEntry()
    {
        var e = scene.Open();
        scene.Load(1);

        // Loading leaves the picker open, so it is closed first; otherwise the click on an entry
        // could not be seen to open it.
        scene.Click(e.Button_EnemyListClose);
        Assert.False(e.Panel("EnemyList")!.ActiveSelf);
        // Clicking an entry makes it the target of the next choice, so the picked enemy replaces
        // this one instead of being added to the list.
        scene.Click(Entries(e.cellList[1])[1]);
        Assert.True(e.Panel("EnemyList")!.ActiveSelf);

        scene.Click(e.Toggle_BigMonster);
        Assert.Equal(EEnemyType.BigMonster, e.curEnemyListType);
        Assert.Equal(["<color=green>BigM-1</color>\n<color=yellow>掉血毒潭</color>", "<color=green>BigM-2</color>"], e.enemyCellList.Select(c => c.GetComponentInChildren<Text>()!.Text));
        Assert.NotNull(Icon(e.enemyCellList[0]));
        scene.Click(e.Toggle_Boss);
        // The captions hold the boss id and then the variant. Colour tags are stripped so that
        // only these numbers are compared.
        Assert.Equal(["B-1-1", "B-2-1", "B-2-2", "B-2-3"], e.enemyCellList.Select(c => Strip(c.GetComponentInChildren<Text>()!.Text)));
        // Boss 2 has no template for variant 3: the cell shows its caption without an icon.
        Assert.Null(Icon(e.enemyCellList[3]));
        Assert.NotNull(Icon(e.enemyCellList[2]));

        // A boss without an icon can still be chosen, and choosing closes the picker.
        scene.Click(e.enemyCellList[3]);

        Assert.False(e.Panel("EnemyList")!.ActiveSelf);
        var entry = e.curCfg!.TimeWaveArrs[0].Arr[1].EnemyArr[1];
        Assert.Equal((EEnemyType.Boss, 2, 3), (entry.Type, entry.Id, entry.BossVariantId));
        Assert.Equal("<color=red>B-2-3</color>", Captions(e.cellList[1])[1]);

        // The picker keeps its kind when it opens again.
        scene.Click(Part<Button>(e.cellList[0], "Enemys/Button_Add"));
        Assert.True(e.Toggle_Boss.IsOn);
        Assert.Equal(4, e.enemyCellList.Count);
    }

    [Fact]
    public void ClosingThePickerChoosesNothing()
    {
        var e = scene.Open();
        scene.Load(1);
        // Cloned before any click, so it can serve as the expected level once the one intended
        // change is made to it.
        var before = e.curCfg!.Clone();

        scene.Click(Part<Button>(e.cellList[0], "Enemys/Button_Add"));
        scene.Click(e.Button_EnemyListClose);
        scene.Click(Part<Button>(e.cellList[2], "Enemys/Button_Dec"));
        // The third wave has a single entry, so this second click meets an empty list and must do
        // nothing.
        scene.Click(Part<Button>(e.cellList[2], "Enemys/Button_Dec"));

        // The emptied third wave is the only difference allowed: opening the picker with Add and
        // closing it must leave the first wave as it was.
        before.TimeWaveArrs[0].Arr[2].EnemyArr.Clear();
        Assert.Equal(before, e.curCfg);
    }

    [Fact]
    public void TheChallengeEditorSavesIntoTheChallengeTable()
    {
        var e = scene.Open(GameEditor_LevelsMain.eType.LevelsChallenge);
        Assert.Equal(GameEditor_LevelsMain.eType.LevelsChallenge, e.curType);
        scene.Load(2);
        Assert.Equal("第2关", e.Text_Id.Text);
        Assert.Equal("FightMap1_Variant3", e.mapGo!.Name);

        scene.Type(e.InputField_SupplayHp, "6");
        scene.Click(e.Button_Save);

        var table = new ConfigLevelsChallenge();
        table.Load();
        // A challenge row wraps the level in CfgLevels next to fields of its own. The save must
        // replace the wrapped level and leave the others, such as BrightnessNum, as they were.
        Assert.Equal(e.curCfg, table.GetCfg(2)!.CfgLevels);
        Assert.Equal(20, table.GetCfg(2)!.BrightnessNum);
        Assert.Equal(6, table.GetCfg(2)!.CfgLevels.SupplyHpNum);
    }

    [Fact]
    public void ATableThatFailsToLoadEndsTheStartWithItsError()
    {
        scene.WriteTable("NewEnemy.txt", Enemies + "x\t1\t1\t\t\t\t\t\n");
        var e = scene.Open();

        var error = Assert.Single(scene.Messages(LogLevel.Error));
        Assert.Contains("NewEnemy.txt", error);
        Assert.Contains("第9行", error);
        // After a failed start the Load button has no effect, so the id input stays hidden.
        scene.Click(e.Button_Load);
        Assert.False(e.InputField_Load.GameObject.ActiveSelf);
        foreach (var panel in GameEditor_LevelsMain.PanelNames) Assert.False(e.Panel(panel)!.ActiveSelf, panel);
    }

    [Fact]
    public void ALevelThatCannotBeShownStopsTheRefreshWithTheError()
    {
        // Replaces the table with a header and level 1 alone, with the value of column 6 cut down
        // to two pairs. The row still loads, and the failure comes only when the panel shows the
        // level.
        scene.WriteTable("NewLevelsMain.txt", Config.FightTables.Header(19) + Config.FightTables.Row(Config.FightTables.Row(Level1, (6, "(0;1)(1;4)")).TrimEnd('\n').Split('\t')));
        var e = scene.Open();
        scene.Load(1);

        Assert.Contains("cannot be shown", Assert.Single(scene.Messages(LogLevel.Error)));
        // The refresh fills the panels in order and stops at the error: the base properties are
        // already visible, while experience and waves are never reached.
        Assert.True(e.Panel("BaseProperty")!.ActiveSelf);
        Assert.False(e.Panel("Exp")!.ActiveSelf);
        Assert.False(e.Panel("Waves")!.ActiveSelf);
    }

    /// <summary>
    /// Removes rich text tags, so "&lt;color=red&gt;B-2-3&lt;/color&gt;" becomes "B-2-3".
    /// </summary>
    private static string Strip(string caption) => System.Text.RegularExpressions.Regex.Replace(caption, "<[^>]+>", "");

    /// <summary>
    /// The path is relative to the cell. A wrong path fails here with a null reference, while a
    /// missing component comes back as null and fails in the caller.
    /// </summary>
    private static T Part<T>(GameObject cell, string path) where T : class
        => cell.Transform.Find(path)!.GameObject.GetComponent<T>()!;

    /// <summary>
    /// Hidden and destroyed children are left out, so an index into the result matches the entry a
    /// user sees at that place.
    /// </summary>
    private static List<GameObject> Entries(GameObject cell)
    {
        var content = cell.Transform.Find("Enemys/ScrollView/Viewport/Content")!;
        var list = new List<GameObject>();
        foreach (var t in content.Children)
            if (t.GameObject.ActiveSelf && !t.GameObject.IsDestroyed) list.Add(t.GameObject);
        return list;
    }

    private static List<string> Captions(GameObject cell) => Entries(cell).ConvertAll(b => b.GetComponentInChildren<Text>()!.Text);

    /// <summary>
    /// Gives null when the image has no sprite, which is how an enemy without a template shows. The
    /// Icon child itself must exist.
    /// </summary>
    private static Sprite? Icon(GameObject button) => button.Transform.Find("Icon")!.GameObject.GetComponent<Image>()!.Sprite;
}
