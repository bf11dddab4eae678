/*
 * Shows one stage at a time as a row of cells copied from CellWave, and sends each edit to Editor
 * by wave index. FlashWaves is the centre: edits that alter the set of cells, their enemies or a
 * time go through it, and it destroys and rebuilds the row. Other edits only rewrite their own
 * input. Cells capture their index and wave when built, so a change to the wave list must be
 * followed by a rebuild. The shown stage and chosen wave live in Editor and so outlast the cells.
 */
using Engine;
using PbGame;

namespace Game;

// The wave panel: the stages of the level, their time waves as cells, and each wave's enemies.
public sealed partial class GameEditor_LevelsMain
{
    public void InitWaves()
    {
        HidePanel("Waves");
        Editor.curWaveIdx = 0;
        CellWave.SetActive(false);
        Button_WavePre.OnClick.AddListener(() =>
        {
            // PrevStage has already moved the index when curWaveIdx is read here; on stage 0 it
            // returns false and nothing is redrawn.
            if (curCfg is not null && Editor.PrevStage()) FlashWaves(curWaveIdx);
        });
        Button_WaveNext.OnClick.AddListener(() =>
        {
            // Stepping to a stage the level lacks adds an empty one to the working copy, so a
            // later save includes it.
            if (curCfg is not null && Editor.NextStage()) FlashWaves(curWaveIdx);
        });
        Button_WaveAddCell.OnClick.AddListener(() =>
        {
            if (curCfg is null) return;
            // The choice stays put: with wave 1 chosen, the new wave lands at index 2 and wave 1
            // keeps its highlight.
            Editor.AddWave();
            FlashWaves(curWaveIdx);
        });
        Button_WaveDecCell.OnClick.AddListener(() =>
        {
            if (curCfg is null) return;
            // This also clears the choice, so a second press removes the last wave.
            Editor.RemoveWave();
            FlashWaves(curWaveIdx);
        });
        InputField_WaveBaseHpScale.OnEndEdit.AddListener(text => EditStageFactor(InputField_WaveBaseHpScale, hp: true, text));
        InputField_WaveBaseAttackScale.OnEndEdit.AddListener(text => EditStageFactor(InputField_WaveBaseAttackScale, hp: false, text));
    }

    /// <summary>Shows stage <paramref name="waveIdx"/> of the working copy: its title, stage factors and one cell per time wave.</summary>
    public void FlashWaves(int waveIdx)
    {
        // Set first, because ShownStageFactor and ShownWaves both read this index.
        Editor.curWaveIdx = waveIdx;
        ShowPanel("Waves");
        Text_Wave.Text = "第" + (waveIdx + 1) + "波";
        // Null on stage 0, which hides both inputs. On stages 1 and 2 the read itself creates a
        // missing factor as 1 and 1.
        var factor = Editor.ShownStageFactor;
        Show(InputField_WaveBaseHpScale, factor is not null);
        Show(InputField_WaveBaseAttackScale, factor is not null);
        if (factor is not null)
        {
            InputField_WaveBaseHpScale.SetTextWithoutNotify(Float(factor.X));
            InputField_WaveBaseAttackScale.SetTextWithoutNotify(Float(factor.Y));
        }

        // The list is emptied before refilling so that a cell's place in cellList equals its wave
        // index, which OnClick_WaveCell relies on.
        foreach (var cell in cellList) Destroy(cell);
        cellList.Clear();
        var parent = CellWave.Transform.Parent;
        var waves = Editor.ShownWaves;
        for (int i = 0; i < waves.Count; i++) cellList.Add(CreateWaveCell(parent, waves[i], i));
    }

    private GameObject CreateWaveCell(Transform? parent, CfgTimeWave wave, int index)
    {
        var cell = ObjectCopy.Instantiate(CellWave, parent);
        cell.Name = CellWave.Name + index;
        // Changing stage keeps the chosen index, so the cell at that same index is highlighted
        // there too.
        SetHighlight(cell, index == curWaveChooseIdx);
        cell.SetActive(true);

        var time = Part<Text>(cell, CellTimeLabel);
        // A wave's Time is its end: with times 30 and 60, the second cell reads "30~" beside an
        // input of 60.
        time.Text = Int(Editor.WaveStartTime(curWaveIdx, index)) + "~";
        var timeInput = Part<InputField>(cell, CellTimeInput);
        timeInput.SetTextWithoutNotify(Int(wave.Time));
        timeInput.OnEndEdit.AddListener(text =>
        {
            // A full rebuild is needed because the next cell's start label shows this time.
            if (Editor.SetWaveTime(index, text)) FlashWaves(curWaveIdx);
            else timeInput.SetTextWithoutNotify(Int(wave.Time));
        });
        var numInput = Part<InputField>(cell, CellEnemyNumInput);
        numInput.SetTextWithoutNotify(Int(wave.ScreenEnemyNum));
        numInput.OnEndEdit.AddListener(text =>
        {
            Editor.SetWaveEnemyNum(index, text);
            numInput.SetTextWithoutNotify(Int(wave.ScreenEnemyNum));
        });

        cell.GetComponent<Button>()?.OnClick.AddListener(() => OnClick_WaveCell(index));

        var scroll = Part<Transform>(cell, CellEnemyScroll);
        var entryTemplate = (scroll.Find(CellEnemyTemplate) ?? throw new InvalidOperationException($"wave cell lacks {CellEnemyScroll}/{CellEnemyTemplate}")).GameObject;
        entryTemplate.SetActive(false);
        for (int e = 0; e < wave.EnemyArr.Count; e++)
        {
            // A for loop shares one e among its closures; without this copy each button would pass
            // the final count, which ReplaceEnemy ignores.
            int entry = e;
            var button = CreateEnemyCell(entryTemplate, wave.EnemyArr[e], e);
            button.GetComponent<Button>()?.OnClick.AddListener(() => ShowEnemyList((type, id, variant) =>
            {
                Editor.ReplaceEnemy(index, entry, type, id, variant);
                FlashWaves(curWaveIdx);
            }));
        }
        Part<Button>(cell, CellEnemyAdd).OnClick.AddListener(() => ShowEnemyList((type, id, variant) =>
        {
            Editor.AddEnemy(index, type, id, variant);
            FlashWaves(curWaveIdx);
        }));
        Part<Button>(cell, CellEnemyDec).OnClick.AddListener(() =>
        {
            if (Editor.RemoveLastEnemy(index)) FlashWaves(curWaveIdx);
        });
        return cell;
    }

    /// <summary>A click on a wave cell: the previous choice loses its highlight; the clicked one is chosen, or unchosen when it was.</summary>
    public void OnClick_WaveCell(int index)
    {
        // Read before ClickWave changes it. Clicking chosen cell 2 clears its highlight and sets
        // the choice to -1, so nothing is lit again. The bounds checks cover an index kept from a
        // longer stage.
        int before = curWaveChooseIdx;
        if (before >= 0 && before < cellList.Count) SetHighlight(cellList[before], false);
        Editor.ClickWave(index);
        if (curWaveChooseIdx >= 0 && curWaveChooseIdx < cellList.Count) SetHighlight(cellList[curWaveChooseIdx], true);
    }

    private void EditStageFactor(InputField input, bool hp, string text)
    {
        if (curCfg is null) return;
        var shown = Editor.SetStageFactor(hp, text);
        var factor = Editor.ShownStageFactor;
        // Shows the value as stored: "0.5" is raised to 1 and shown as 1. Refused text gives null,
        // and the factor still held is put back.
        if (shown is { } v) input.SetTextWithoutNotify(Float(v));
        else if (factor is not null) input.SetTextWithoutNotify(Float(hp ? factor.X : factor.Y));
    }

    // The chosen cell's background is opaque, the others' clear.
    private static void SetHighlight(GameObject cell, bool chosen)
    {
        var image = cell.GetComponent<Image>();
        if (image is null) return;
        var c = image.Color;
        image.Color = new Color(c.R, c.G, c.B, chosen ? 1f : 0f);
    }

    /// <summary>
    /// A missing child or component throws InvalidOperationException, a type that Flash catches and
    /// logs.
    /// </summary>
    private static T Part<T>(GameObject cell, string path) where T : class
    {
        var t = cell.Transform.Find(path) ?? throw new InvalidOperationException($"wave cell lacks '{path}'");
        // Find already gives the Transform, so no component look-up is needed; the cast goes
        // through object because C# allows no direct one to T.
        if (typeof(T) == typeof(Transform)) return (T)(object)t;
        return t.GameObject.GetComponent(typeof(T)) as T ?? throw new InvalidOperationException($"'{path}' of the wave cell has no {typeof(T).Name}");
    }
}
