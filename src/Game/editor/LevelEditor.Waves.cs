using PbGame;

namespace Game;

// Stages, time waves and their enemy entries of the working copy.
public sealed partial class LevelEditor
{
    /// <summary>The wave panel shows the first three stages.</summary>
    public const int MaxStages = 3;

    /// <summary>The time waves of a stage; an empty list for a stage the level does not have.</summary>
    public IReadOnlyList<CfgTimeWave> WavesOf(int stage)
        => curCfg is not null && stage >= 0 && stage < curCfg.TimeWaveArrs.Count ? curCfg.TimeWaveArrs[stage].Arr : [];

    /// <summary>The shown stage's waves.</summary>
    public IReadOnlyList<CfgTimeWave> ShownWaves => WavesOf(curWaveIdx);

    /// <summary>
    /// Second at which a wave starts: the time of the wave before it, for a stage's first wave the
    /// last time of the nearest earlier stage that has waves, and 0 at the very start.
    /// </summary>
    public int WaveStartTime(int stage, int wave)
    {
        var waves = WavesOf(stage);
        if (wave > 0 && wave <= waves.Count) return waves[wave - 1].Time;
        for (int s = stage - 1; s >= 0; s--)
        {
            var before = WavesOf(s);
            if (before.Count > 0) return before[^1].Time;
        }
        return 0;
    }

    /// <summary>The stage before; false (nothing changed) on stage 0.</summary>
    public bool PrevStage()
    {
        if (curWaveIdx <= 0) return false;
        curWaveIdx--;
        return true;
    }

    /// <summary>The stage after, adding an empty one when the level has none there; false on the last stage the panel shows.</summary>
    public bool NextStage()
    {
        if (curCfg is null || curWaveIdx >= MaxStages - 1) return false;
        EnsureStage(curWaveIdx + 1);
        curWaveIdx++;
        return true;
    }

    /// <summary>The stage factor (x: HP, y: attack) of the shown stage 1 or 2; null on stage 0.</summary>
    public FloatV2? ShownStageFactor => curCfg is null ? null : curWaveIdx switch
    {
        1 => curCfg.TimeWave2BaseScale ??= new FloatV2 { X = 1, Y = 1 },
        2 => curCfg.TimeWave3BaseScale ??= new FloatV2 { X = 1, Y = 1 },
        _ => null,
    };

    /// <summary>
    /// Sets the HP (or attack) stage factor of the shown stage from the text (empty: 1, below 1: 1).
    /// Gives the value the input shows afterwards, or null when the text is refused or the stage has no factor.
    /// </summary>
    public float? SetStageFactor(bool hp, string text)
    {
        if (curCfg is null || !TryParseFloat(hp ? "InputField_WaveBaseHpScale" : "InputField_WaveBaseAttackScale", text, 1f, out float v)) return null;
        if (v < 1f) v = 1f;
        var factor = ShownStageFactor;
        if (factor is null) return v;
        if (hp && factor.X != v) factor.X = v;
        else if (!hp && factor.Y != v) factor.Y = v;
        return hp ? factor.X : factor.Y;
    }

    /// <summary>A new empty wave after the chosen one, or at the end when none (or one outside the shown stage) is chosen.</summary>
    public void AddWave()
    {
        if (curCfg is null) return;
        var waves = EnsureStage(curWaveIdx).Arr;
        var wave = new CfgTimeWave();
        if (curWaveChooseIdx >= 0 && curWaveChooseIdx < waves.Count) waves.Insert(curWaveChooseIdx + 1, wave);
        else waves.Add(wave);
    }

    /// <summary>Removes the chosen wave (or the last one when none, or one outside the stage, is chosen) and clears the choice.</summary>
    public void RemoveWave()
    {
        var waves = curCfg is not null && curWaveIdx < curCfg.TimeWaveArrs.Count ? curCfg.TimeWaveArrs[curWaveIdx].Arr : null;
        if (waves is { Count: > 0 })
        {
            int at = curWaveChooseIdx >= 0 && curWaveChooseIdx < waves.Count ? curWaveChooseIdx : waves.Count - 1;
            waves.RemoveAt(at);
        }
        curWaveChooseIdx = -1;
    }

    /// <summary>A click on a wave: choose it, or clear the choice when it already was the chosen one.</summary>
    public void ClickWave(int wave) => curWaveChooseIdx = curWaveChooseIdx == wave ? -1 : wave;

    public bool SetWaveTime(int wave, string text)
    {
        if (!TryWave(wave, out var w) || !TryParseInt("InputField_Time", text, 0, out int v)) return false;
        w.Time = v;
        return true;
    }

    public bool SetWaveEnemyNum(int wave, string text)
    {
        if (!TryWave(wave, out var w) || !TryParseInt("InputField_EnemyNum", text, 0, out int v)) return false;
        w.ScreenEnemyNum = v;
        return true;
    }

    public void AddEnemy(int wave, EEnemyType type, int id, int bossVariantId)
    {
        if (TryWave(wave, out var w)) w.EnemyArr.Add(new CfgTimeWaveEnemy { Type = type, Id = id, BossVariantId = bossVariantId });
    }

    /// <summary>Removes the last entry of a wave; false when it has none.</summary>
    public bool RemoveLastEnemy(int wave)
    {
        if (!TryWave(wave, out var w) || w.EnemyArr.Count == 0) return false;
        w.EnemyArr.RemoveAt(w.EnemyArr.Count - 1);
        return true;
    }

    public void ReplaceEnemy(int wave, int entry, EEnemyType type, int id, int bossVariantId)
    {
        if (!TryWave(wave, out var w) || entry < 0 || entry >= w.EnemyArr.Count) return;
        var e = w.EnemyArr[entry];
        e.Type = type;
        e.Id = id;
        e.BossVariantId = bossVariantId;
    }

    private bool TryWave(int wave, out CfgTimeWave w)
    {
        var waves = ShownWaves;
        if (wave >= 0 && wave < waves.Count)
        {
            w = waves[wave];
            return true;
        }
        w = null!;
        return false;
    }

    /// <summary>The stage at that index, adding empty stages up to it.</summary>
    private CfgTimeWaveArr EnsureStage(int stage)
    {
        var stages = Level.TimeWaveArrs;
        while (stages.Count <= stage) stages.Add(new CfgTimeWaveArr());
        return stages[stage];
    }
}
