namespace Game.Tests.App;

public class MessageTests
{
    private sealed class Owner(List<string> calls, string name)
    {
        public void OnScale(Message.EMessageFight kind, object? payload) => calls.Add(name + ":" + kind + ":" + payload);
    }

    private const Message.EMessageFight Scale = Message.EMessageFight.Buff_ScaleRatio;

    [Fact]
    public void Broadcast_CallsHandlersInRegistrationOrder()
    {
        var calls = new List<string>();
        var bus = new Message();
        bus.Regist(Scale, new Owner(calls, "a").OnScale);
        bus.Regist(Scale, new Owner(calls, "b").OnScale);
        bus.BroadcastMessage(Scale, 1.5f);
        Assert.Equal(["a:Buff_ScaleRatio:1.5", "b:Buff_ScaleRatio:1.5"], calls);
    }

    [Fact]
    public void Unregist_OfAHandlerRegisteredTwice_RemovesOneEntry()
    {
        var calls = new List<string>();
        var bus = new Message();
        var owner = new Owner(calls, "a");
        bus.Regist(Scale, owner.OnScale);
        bus.Regist(Scale, owner.OnScale);
        bus.Unregist(Scale, owner.OnScale); // a fresh delegate of the same owner and method
        bus.BroadcastMessage(Scale, null);
        Assert.Equal(["a:Buff_ScaleRatio:"], calls);
    }

    [Fact]
    public void Unregist_OfAnotherOwner_RemovesNothing()
    {
        var calls = new List<string>();
        var bus = new Message();
        bus.Unregist(Scale, new Owner(calls, "x").OnScale); // no list yet
        bus.Regist(Scale, new Owner(calls, "a").OnScale);
        bus.Unregist(Scale, new Owner(calls, "a").OnScale);
        bus.BroadcastMessage(Scale, 2);
        Assert.Single(calls);
    }

    [Fact]
    public void Broadcast_SurvivesHandlersThatUnregisterThemselves()
    {
        var calls = new List<string>();
        var bus = new Message();
        Message.MessageHandler? first = null;
        first = (k, p) => { calls.Add("first"); bus.Unregist(k, first!); };
        bus.Regist(Scale, first);
        bus.Regist(Scale, (k, p) => calls.Add("second"));
        bus.BroadcastMessage(Scale, null);
        bus.BroadcastMessage(Scale, null);
        Assert.Equal(["first", "second", "second"], calls);
    }

    [Fact]
    public void Broadcast_StopsAtAFailingHandler()
    {
        var calls = new List<string>();
        var bus = new Message();
        bus.Regist(Scale, (k, p) => throw new InvalidOperationException("boom"));
        bus.Regist(Scale, (k, p) => calls.Add("after"));
        Assert.Throws<InvalidOperationException>(() => bus.BroadcastMessage(Scale, null));
        Assert.Empty(calls);
    }

    [Fact]
    public void Clean_RemovesEveryHandler()
    {
        var calls = new List<string>();
        var bus = new Message();
        bus.Regist(Scale, new Owner(calls, "a").OnScale);
        bus.Clean();
        bus.BroadcastMessage(Scale, null);
        Assert.Empty(calls);
    }
}
