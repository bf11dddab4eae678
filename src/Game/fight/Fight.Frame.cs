using Engine;
using PbGame;

namespace Game;

// The frame step, the time waves, the big screen and the co-op reconnect.
public sealed partial class Fight
{
    public const float NormalCameraSize = 2.4f;
    public const float BigCameraSize = 3.5f;

    /// <summary>The closed windows of fight time (seconds) in which main and equipment levels use the big screen.</summary>
    public static readonly (float From, float To)[] BigScreenWindows = [(150f, 305f), (450f, 605f), (750f, 905f)];

    protected override void Update()
    {
        MakeSomeSpares();
        if (!fightGo || pauseFight || isEnd || fightData == null) return;
        if (hero != null && map != null) map.UpdateMapSize(hero.Transform.Position, isBigScreen);
        bool wanted = WantsBigScreen(fightData.LevelsType, time);
        if (wanted != isBigScreen) SetBigScreen(wanted);
        UpdateSupply();
        var enemies = EnemyManager.Instance;
        if (enemies == null || enemies.BossList.Count == 0)
        {
            time += Time.DeltaTime;
            RefreshCfgTimeWave();
        }
        UpdateRandomEvent();
        saveDuration += Time.DeltaTime;
        if (saveDuration >= 60f)
        {
            saveDuration = 0f;
            Save();
        }
    }

    /// <summary>Whether a level of that type wants the big screen at that fight time.</summary>
    public static bool WantsBigScreen(ELevelsType type, float time)
    {
        if (type is ELevelsType.Challenge or ELevelsType.Dungeon) return true;
        if (type is not (ELevelsType.Main or ELevelsType.Equip)) return false;
        foreach (var (from, to) in BigScreenWindows)
            if (time >= from && time <= to) return true;
        return false;
    }

    /// <summary>At most once a second: the current wave is the first of the array that ends at or after the clock's second.</summary>
    public void RefreshCfgTimeWave()
    {
        if (isMultiGuest || cfg == null) return;
        refreshCfgTimeWaveDuration -= Time.DeltaTime;
        if (refreshCfgTimeWaveDuration > 0f) return;
        refreshCfgTimeWaveDuration = 1f;
        if (timeWaveIdx < 0 || timeWaveIdx >= cfg.TimeWaveArrs.Count) return;
        var arr = cfg.TimeWaveArrs[timeWaveIdx].Arr;
        if (arr.Count == 0) return;
        int s = (int)time;
        for (int i = 0; i < arr.Count; i++)
        {
            var w = arr[i];
            if (w.Time < s) continue;
            if (w.ScreenEnemyNum != -1) curCfgTimeWave = w;
            else if (curCfgTimeWave == null || curCfgTimeWave.Time != w.Time) curCfgTimeWave = FreshOneShot(w);
            break;
        }
        var last = arr[^1];
        if (time > last.Time && (curCfgTimeWave == null || curCfgTimeWave.Time != last.Time) && last.ScreenEnemyNum == -1)
            curCfgTimeWave = FreshOneShot(last);
    }

    // The spawner marks a one-shot wave as spawned; the copy keeps the shared record unmarked.
    private static CfgTimeWave FreshOneShot(CfgTimeWave w)
    {
        var copy = w.Clone();
        copy.IsCreated = false;
        return copy;
    }

    /// <summary>A boss is gone: the next wave array, or the win after the last one.</summary>
    public void GoNextTimeWave()
    {
        if (isEnd || isMultiGuest || cfg == null) return;
        timeWaveIdx += 1;
        if (timeWaveIdx >= cfg.TimeWaveArrs.Count)
        {
            StartRoutine(FightEnd(true));
            return;
        }
        Save();
        if (fightData!.LevelsType == ELevelsType.Dungeon && !ScaleDungeonFloor(ConfigManager.Current, cfg, timeWaveIdx, out string? why))
            Logger.LogError("Fight.GoNextTimeWave: " + why);
    }

    /// <summary>Zooms the main camera out (3.5) or back in (2.4) over one second.</summary>
    public void SetBigScreen(bool isBigScreen)
    {
        if (bigScreenTW != null && bigScreenTW.IsPlaying) bigScreenTW.Kill();
        this.isBigScreen = isBigScreen;
        var camera = Camera.Main;
        if (camera == null)
        {
            bigScreenTW = null;
            return;
        }
        bigScreenTW = Tweens.OrthographicSize(camera, isBigScreen ? BigCameraSize : NormalCameraSize, 1f).SetEase(EaseType.SineInOut).Start();
    }

    /// <summary>
    /// The host role of a co-op fight, kept in one place: <see cref="hostGuid"/> and whether this
    /// client only mirrors it.
    /// </summary>
    public void SetHost(ulong host, ulong localGuid)
    {
        hostGuid = host;
        isMultiGuest = host != localGuid;
    }

    /// <summary>A client rejoining a saved co-op fight hands the simulation to the other player and asks it for a snapshot.</summary>
    public void Reconnect()
    {
        if (isEnd || fightData == null || fightData.FightType != EFightType.Multiple || hero == null) return;
        Hero? other = null;
        foreach (var h in playerList)
        {
            if (h.Guid == hero.Guid) continue;
            other = h;
            break;
        }
        // Alone in the fight: nobody to mirror, so this client keeps spawning and simulating.
        if (other == null)
        {
            SetHost(hero.Guid, hero.Guid);
            Logger.Log("Fight.Reconnect: 没有另一位玩家，本机继续模拟战斗");
            return;
        }
        SetHost(other.Guid, hero.Guid);
        multiReconnectWaiting = true;
        Connection_GS.Instance.SendRPC_Native(new G2G_FightMulti_Reconnect_Request());
    }
}
