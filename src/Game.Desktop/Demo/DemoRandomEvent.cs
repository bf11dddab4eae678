using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Starts one random event of the running fight at once ("--random-event ID") and puts the hero
/// beside its first object, for looking at an event in the window without waiting for its window.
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
        var e = fight.StartRandomEvent(id);
        GameObject? first = e switch
        {
            RandomEvent_Hostages h when h.hostageList.Count > 0 => h.hostageList[0].go,
            RandomEvent_Treasure t when t.treasureList.Count > 0 => t.treasureList[0].go,
            RandomEvent_Hostages2 c when c.hostageList.Count > 0 => c.hostageList[0].go,
            RandomEvent_Gift g when g.giftList.Count > 0 => g.giftList[0].go,
            _ => null,
        };
        if (first == null)
        {
            Logger.LogWarning($"--random-event: 随机事件 {id} 没有开始");
            return;
        }
        // Inside a cage or on a spot; half a unit below the gift row and the pads.
        var offset = e is RandomEvent_Hostages or RandomEvent_Treasure ? new Vector3(0f, -0.3f, 0f) : new Vector3(0.5f, -1.8f, 0f);
        fight.hero.Transform.Position = first.Transform.Position + offset;
        Logger.Log($"--random-event: 随机事件 {id} 已开始");
    }
}
