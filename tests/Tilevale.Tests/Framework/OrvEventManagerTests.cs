/*
 * Pins down how OrvEventManager registers, removes and calls handlers by event name. xUnit builds
 * a new instance of the class for each test, so the bus and the call log start empty every time.
 * Handlers append a short name to the log, and the tests compare the log with the expected order
 * after one or more sends. The last test checks the OrvEventName constants by reflection instead
 * of using the bus.
 */
using Tilevale.Framework;

namespace Tilevale.Tests.Framework;

public class OrvEventManagerTests
{
    private readonly OrvEventManager _bus = new();
    private readonly List<string> _calls = new();

    /// <summary>
    /// Delegates made from the same object and method compare equal, so a listener can be
    /// unregistered by writing l.On again. Two listeners are never equal, even when they share a
    /// name.
    /// </summary>
    private sealed class Listener(List<string> calls, string name)
    {
        public void On(BaseEventParams? p) => calls.Add(name);
    }

    [Fact]
    public void SendWithoutHandlersDoesNothing()
    {
        // The parameter is optional; handlers must accept null, as the nullable type in
        // Listener.On shows.
        _bus.SendEventMessage("nobody");
        Assert.Equal(0, _bus.HandlerCount("nobody"));
    }

    [Fact]
    public void HandlersRunInRegistrationOrderWithTheParameter()
    {
        var seen = new List<BaseEventParams?>();
        var param = new BaseEventParams();
        _bus.RegisterEventMessage("e", p => { _calls.Add("a"); seen.Add(p); });
        _bus.RegisterEventMessage("e", _ => _calls.Add("b"));
        _bus.RegisterEventMessage("other", _ => _calls.Add("x"));
        _bus.SendEventMessage("e", param);
        Assert.Equal(["a", "b"], _calls);
        // Single also proves that the handler ran once, and Same that it got the sender's own
        // object, not a copy.
        Assert.Same(param, Assert.Single(seen));
    }

    [Fact]
    public void NamesAreCaseSensitive()
    {
        // The constant's value starts with a lower-case f, unlike its name, so the first send
        // below misses the handler and the second reaches it.
        _bus.RegisterEventMessage(OrvEventName.FinishCloseUI, _ => _calls.Add("closed"));
        _bus.SendEventMessage("FinishCloseUI");
        Assert.Empty(_calls);
        _bus.SendEventMessage("finishCloseUI");
        Assert.Equal(["closed"], _calls);
    }

    [Fact]
    public void DuplicateRegistrationRunsTwiceAndOneRemovalLeavesOne()
    {
        var l = new Listener(_calls, "l");
        _bus.RegisterEventMessage("e", l.On);
        _bus.RegisterEventMessage("e", l.On);
        _bus.SendEventMessage("e");
        Assert.Equal(2, _calls.Count);
        // A handler built again from the same object and method is the same handler.
        _bus.UnRegisterEventMessage("e", new OrvEventHandle(l.On));
        _calls.Clear();
        _bus.SendEventMessage("e");
        Assert.Single(_calls);
    }

    /// <summary>
    /// The order left behind tells which entry went: from a, b, a, dropping the last gives a, b,
    /// while dropping the first would give b, a.
    /// </summary>
    [Fact]
    public void RemovalTakesTheLastEqualRegistration()
    {
        var a = new Listener(_calls, "a");
        var b = new Listener(_calls, "b");
        _bus.RegisterEventMessage("e", a.On);
        _bus.RegisterEventMessage("e", b.On);
        _bus.RegisterEventMessage("e", a.On);
        _bus.UnRegisterEventMessage("e", a.On);
        _bus.SendEventMessage("e");
        Assert.Equal(["a", "b"], _calls);
        // Unknown handler or name: nothing changes.
        _bus.UnRegisterEventMessage("e", new Listener(_calls, "c").On);
        _bus.UnRegisterEventMessage("missing", a.On);
        Assert.Equal(2, _bus.HandlerCount("e"));
    }

    [Fact]
    public void HandlerRemovingItselfRunsOnceInThatSendAndNotAfter()
    {
        // Declared before the lambda is assigned, because the lambda has to capture the variable
        // to unregister itself.
        OrvEventHandle? self = null;
        self = _ => { _calls.Add("self"); _bus.UnRegisterEventMessage("e", self!); };
        _bus.RegisterEventMessage("e", self);
        _bus.RegisterEventMessage("e", _ => _calls.Add("after"));
        _bus.SendEventMessage("e");
        _bus.SendEventMessage("e");
        // The first send gives self, after: the removal must not make the walk skip the next
        // handler. The second gives only after.
        Assert.Equal(["self", "after", "after"], _calls);
    }

    [Fact]
    public void ChangesDuringASendApplyToLaterSendsOnly()
    {
        var later = new Listener(_calls, "later");
        var added = new Listener(_calls, "added");
        _bus.RegisterEventMessage("e", _ =>
        {
            _calls.Add("first");
            // During the first send, later still runs and added does not, as the walk keeps the
            // handlers it began with. In the second send this handler registers added once more,
            // yet added is logged once, since the new entry again waits for a later send.
            _bus.UnRegisterEventMessage("e", later.On);
            _bus.RegisterEventMessage("e", added.On);
        });
        _bus.RegisterEventMessage("e", later.On);
        _bus.SendEventMessage("e");
        Assert.Equal(["first", "later"], _calls);
        _calls.Clear();
        _bus.SendEventMessage("e");
        Assert.Equal(["first", "added"], _calls);
    }

    [Fact]
    public void ThrowingHandlerStopsTheWalkAndReachesTheSender()
    {
        _bus.RegisterEventMessage("e", _ => throw new InvalidOperationException("boom"));
        _bus.RegisterEventMessage("e", _ => _calls.Add("after"));
        // The bus neither wraps nor swallows the exception, so a sender must expect failures from
        // any handler it triggers.
        Assert.Throws<InvalidOperationException>(() => _bus.SendEventMessage("e"));
        Assert.Empty(_calls);
    }

    /// <summary>
    /// Removing the last handler must leave no state behind that blocks a later registration under
    /// that name.
    /// </summary>
    [Fact]
    public void EmptiedNameWorksAgainAsNew()
    {
        var a = new Listener(_calls, "a");
        _bus.RegisterEventMessage("e", a.On);
        _bus.UnRegisterEventMessage("e", a.On);
        _bus.SendEventMessage("e");
        Assert.Empty(_calls);
        _bus.RegisterEventMessage("e", a.On);
        _bus.SendEventMessage("e");
        Assert.Equal(["a"], _calls);
    }

    [Fact]
    public void UnRegisterAllSilencesEveryName()
    {
        _bus.RegisterEventMessage("e", _ => _calls.Add("e"));
        _bus.RegisterEventMessage(OrvEventName.UITimerCountdown, _ => _calls.Add("t"));
        _bus.UnRegisterAllEventMessage();
        _bus.SendEventMessage("e");
        _bus.SendEventMessage(OrvEventName.UITimerCountdown);
        Assert.Empty(_calls);
    }

    [Fact]
    public void EventNamesAreTheirOwnNamesExceptFinishCloseUI()
    {
        // IsLiteral keeps the const fields only, whose values can be read without an instance.
        var fields = typeof(OrvEventName).GetFields().Where(f => f.IsLiteral).ToList();
        // Adding or removing a constant means updating this count too.
        Assert.Equal(34, fields.Count);
        foreach (var f in fields)
        {
            string expected = f.Name == "FinishCloseUI" ? "finishCloseUI" : f.Name;
            Assert.Equal(expected, f.GetValue(null));
        }
    }
}
