using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Starts one random event of the running fight at once ("--random-event ID") and puts the hero
/// beside its first object, for looking at an event in the window without waiting for its window.
/// On a co-op guest the event comes from the host: the hero goes beside the mirrored one.
/// </summary>
public sealed class DemoRandomEvent : Component
{
    public int id;
    private bool done;

    protected override void Update()
    {
        if (done) return;
        var fight = Fight.Instance;
        if (!IsAlive(fight) || fight!.fightData == null || fight.hero == null || fight.time < 0.2f) return;
        done = true;
        if (fight.isMultiGuest)
        {
            GuestLook(fight);
            return;
        }
        var e = fight.StartRandomEvent(id);
        GameObject? first = e switch
        {
            RandomEvent_Hostages h when h.hostageList.Count > 0 => h.hostageList[0].go,
            RandomEvent_Treasure t when t.treasureList.Count > 0 => (t.treasureList.Find(s => s.isTrue) ?? t.treasureList[0]).go,
            RandomEvent_Hostages2 c when c.hostageList.Count > 0 => c.hostageList[0].go,
            RandomEvent_Gift g when g.giftList.Count > 0 => g.giftList[0].go,
            RandomEvent_Rabbit r when r.rabbitList.Count > 0 => r.rabbitList[0].go,
            RandomEvent_Snake s when s.snakeList.Count > 0 => s.snakeList[0].go,
            RandomEvent_LaserWand w when w.laserWandList.Count > 0 => w.laserWandList[0].GameObject,
            RandomEvent_LaserWand2 w2 when w2.laserWandList.Count > 0 => w2.laserWandList[0].GameObject,
            RandomEvent_GoldPig p when p.goldPig != null => p.goldPig.GameObject,
            RandomEvent_Ufo u when u.ufo != null => u.ufo.GameObject,
            _ => null,
        };
        if (first == null)
        {
            // Some events lay out their objects in their first steps: look again for a few seconds.
            if (e != null && fight.time < 5f)
            {
                done = false;
                return;
            }
            Logger.LogWarning($"--random-event: 随机事件 {id} 没有开始");
            return;
        }
        if (e is RandomEvent_Snake snake)
        {
            // Six fruits under the hero, who gathers them at once; the other four a few steps away.
            var at = fight.hero.Transform.Position;
            for (int i = 0; i < snake.snakeList.Count; i++)
                snake.SetPos(i, i < 6 ? at : at + new Vector3(RandomEventBase.RingDir(i * 8) * (1.2f + 0.3f * i), 0f));
            Logger.Log($"--random-event: 随机事件 {id} 已开始");
            return;
        }
        // Inside a cage or on a spot; a unit off a creature or a rabbit; below the gift row and the pads.
        var offset = e switch
        {
            RandomEvent_Hostages or RandomEvent_Treasure => new Vector3(0f, -0.3f, 0f),
            RandomEvent_Rabbit or RandomEvent_LaserWand or RandomEvent_LaserWand2 or RandomEvent_GoldPig or RandomEvent_Ufo => new Vector3(0f, -1f, 0f),
            _ => new Vector3(0.5f, -1.8f, 0f),
        };
        fight.hero.Transform.Position = first.Transform.Position + offset;
        Logger.Log($"--random-event: 随机事件 {id} 已开始");
    }

    // The guest waits for the host's event and stands a few steps off its first shown object (for
    // the fruit chain: beside the host's hero, who gathers the fruits).
    private void GuestLook(Fight fight)
    {
        if (!fight.randomEventDic.TryGetValue(id, out var e))
        {
            if (fight.time < 30f) done = false;
            else Logger.LogWarning($"--random-event: 主机的随机事件 {id} 没有来");
            return;
        }
        GameObject? first = e switch
        {
            RandomEvent_Hostages h => h.hostageList.Find(x => x.go.ActiveSelf)?.go,
            RandomEvent_Treasure t => t.treasureList.Find(x => x.go.ActiveSelf)?.go,
            RandomEvent_Hostages2 c => c.hostageList.Find(x => x.go.ActiveSelf)?.go,
            RandomEvent_Gift g => g.giftList.Find(x => x.go.ActiveSelf)?.go,
            RandomEvent_Rabbit r => r.rabbitList.Find(x => x.go.ActiveSelf)?.go,
            RandomEvent_Snake => fight.GetPlayer(fight.hostGuid)?.GameObject,
            RandomEvent_GoldPig p => p.goldPig?.GameObject,
            RandomEvent_Ufo u => u.ufo?.GameObject,
            _ => EnemyManager.Instance?.GetEnemy(PbGame.EEnemyType.RandomEvent, RandomEventBase.EnemyWand)?.GameObject,
        };
        if (first == null)
        {
            if (fight.time < 30f) done = false;
            return;
        }
        // Below the middle of the gift row, where the host's hero stands too; else off to the side.
        var off = e is RandomEvent_Gift ? new Vector3(0.5f, -1.2f, 0f) : new Vector3(-1f, -1.2f, 0f);
        fight.hero!.Transform.Position = first.Transform.Position + off;
        Logger.Log($"--random-event: 主机的随机事件 {id} 已到");
    }
}
