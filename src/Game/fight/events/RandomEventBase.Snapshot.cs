using PbMsg = PbGame;

namespace Game;

// The co-op host's snapshot of every started event, stopped ones included.
public abstract partial class RandomEventBase
{
    /// <summary>
    /// A new snapshot of the events in insertion order: each in the field of its id, with that id
    /// as the record's <c>Id</c>. An event kind without a record in this build is left out.
    /// </summary>
    public static PbMsg.G2G_FightMulti_RandomEvent BuildSnapshot(Dictionary<int, RandomEventBase> events)
    {
        var msg = new PbMsg.G2G_FightMulti_RandomEvent();
        foreach (var (id, e) in events)
        {
            switch (e)
            {
                case RandomEvent_Hostages h: msg.HostagesData = h.ToRecord(id); break;
                case RandomEvent_LaserWand w: msg.LaserWandData = w.ToRecord(id); break;
                case RandomEvent_LaserWand2 w2: msg.LaserWand2Data = w2.ToRecord(id); break;
                case RandomEvent_GoldPig p: msg.GoldPigData = p.ToRecord(id); break;
                case RandomEvent_Ufo u: msg.UfoData = u.ToRecord(id); break;
                case RandomEvent_Rabbit r: msg.RabbitsData = r.ToRecord(id); break;
                case RandomEvent_Snake s: msg.SnakeData = s.ToRecord(id); break;
                case RandomEvent_Treasure t: msg.TreasureData = t.ToRecord(id); break;
                case RandomEvent_Gift g: msg.GiftData = g.ToRecord(id); break;
                case RandomEvent_Hostages2 h2: msg.Hostages2Data = h2.ToRecord(id); break;
            }
        }
        return msg;
    }
}
