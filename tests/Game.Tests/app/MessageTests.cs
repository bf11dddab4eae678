/*
 * Exercises the Message bus: registering, unregistering, broadcasting and cleaning. Handlers write
 * into a list owned by the test, so the order and number of calls can be compared after a
 * broadcast. Each test builds its own bus, and one event kind serves throughout.
 */
namespace Game.Tests.App;

public class MessageTests
{
    /// <summary>
    /// Gives handlers an identity. Delegates are equal when target and method are equal, and this
    /// class compares by reference, so two owners with the same name still count as different
    /// handlers.
    /// </summary>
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
        // The payload arrives boxed and unchanged, and the text after the second colon is its
        // string form.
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
        // One of the two entries is left, so there is one call. The null payload adds nothing
        // after the last colon.
        Assert.Equal(["a:Buff_ScaleRatio:"], calls);
    }

    // Registrations (+name) and removals (-name, by a fresh delegate) in turn, then the order a broadcast calls.
    [Theory]
    [InlineData("+a +b +c -b", "a c")]
    [InlineData("+a +b +c -a -c", "b")]
    [InlineData("+a +b +a +c -a", "b a c")]
    [InlineData("+a +b +a +c -a -a", "b c")]
    [InlineData("+a +a +a -a +b +a -a", "a b a")]
    [InlineData("+a -a +b -b +a +c", "a c")]
    [InlineData("+a -a -a +b", "b")]
    [InlineData("+a +b +c -c -b -a +c +b +a", "c b a")]
    public void Broadcast_KeepsRegistrationOrderThroughRemovals(string steps, string expected)
    {
        // A removal takes the earliest matching entry. For "+a +a +a -a +b +a -a" the list goes a
        // a a, a a, a a b, a a b a, and the last step drops the first a, leaving "a b a". Removing
        // the latest one would give "a a b".
        var calls = new List<string>();
        var bus = new Message();
        var owners = new Dictionary<string, Owner>();
        foreach (var step in steps.Split(' '))
        {
            string name = step[1..];
            // One owner per name is kept, because a removal matches only a delegate with the same
            // target.
            if (!owners.TryGetValue(name, out var owner)) owners[name] = owner = new Owner(calls, name);
            if (step[0] == '+') bus.Regist(Scale, owner.OnScale);
            else bus.Unregist(Scale, owner.OnScale);
        }
        bus.BroadcastMessage(Scale, "");
        Assert.Equal(expected.Split(' '), calls.Select(c => c.Split(':')[0]));
    }

    [Fact]
    public void Broadcast_AfterManyTakesAndReturnsOfPooledOwners_CallsOnlyTheLiveOnesInOrder()
    {
        // Pooled owners register when taken and unregister when returned, in any order.
        var calls = new List<string>();
        var bus = new Message();
        var owners = Enumerable.Range(0, 50).Select(i => new Owner(calls, "o" + i)).ToArray();
        var live = new List<int>();
        // The fixed seed repeats the same sequence of takes and returns on each run with the same
        // generator.
        var random = new Random(7);
        for (int step = 0; step < 2000; step++)
        {
            int i = random.Next(owners.Length);
            // Remove returns true when the owner was live, so each index stands in the list at
            // most once. Removing and appending here mirrors what the bus must do, which makes the
            // list the expected call order.
            if (live.Remove(i)) bus.Unregist(Scale, owners[i].OnScale);
            else
            {
                bus.Regist(Scale, owners[i].OnScale);
                live.Add(i);
            }
        }
        bus.BroadcastMessage(Scale, "");
        Assert.Equal(live.Select(i => "o" + i), calls.Select(c => c.Split(':')[0]));
    }

    [Fact]
    public void Unregist_OfAnotherOwner_RemovesNothing()
    {
        var calls = new List<string>();
        var bus = new Message();
        bus.Unregist(Scale, new Owner(calls, "x").OnScale); // no list yet
        bus.Regist(Scale, new Owner(calls, "a").OnScale);
        // Same name and same method, but another instance, so the registered handler must stay.
        bus.Unregist(Scale, new Owner(calls, "a").OnScale);
        bus.BroadcastMessage(Scale, 2);
        Assert.Single(calls);
    }

    [Fact]
    public void Broadcast_SurvivesHandlersThatUnregisterThemselves()
    {
        var calls = new List<string>();
        var bus = new Message();
        // Declared before the lambda is assigned, because the lambda captures the variable in
        // order to unregister itself.
        Message.MessageHandler? first = null;
        first = (k, p) => { calls.Add("first"); bus.Unregist(k, first!); };
        bus.Regist(Scale, first);
        bus.Regist(Scale, (k, p) => calls.Add("second"));
        bus.BroadcastMessage(Scale, null);
        bus.BroadcastMessage(Scale, null);
        // The removal during the first broadcast must not make the bus skip "second", which moves
        // up in the list; the second broadcast then reaches only that one.
        Assert.Equal(["first", "second", "second"], calls);
    }

    [Fact]
    public void Broadcast_StopsAtAFailingHandler()
    {
        var calls = new List<string>();
        var bus = new Message();
        bus.Regist(Scale, (k, p) => throw new InvalidOperationException("boom"));
        bus.Regist(Scale, (k, p) => calls.Add("after"));
        // The exception reaches the caller of the broadcast, and the handlers after the failing
        // one are not called.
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
