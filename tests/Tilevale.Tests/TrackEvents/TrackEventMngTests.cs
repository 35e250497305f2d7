/*
 * Drives the track event bus directly and checks listener order, duplicates, removal, the dispatch
 * result, failures and changes made during a dispatch. The bus is one shared instance, so a test
 * registers under its own random type name and Dispose clears the listeners. Recorder objects made
 * by L write their tags into the shared call list, Send dispatches one probe record, and the test
 * then compares the list with the expected order.
 */
using Tilevale.Framework.TrackEvents;
using static Tilevale.Framework.TrackEvents.TrackEventMng;

namespace Tilevale.Tests.TrackEvents;

/// <summary>A record of any type name, for driving the bus directly.</summary>
internal sealed class ProbeEvent : TrackEvent
{
    public ProbeEvent(string type) : base(type)
    {
    }
}

/// <summary>Listener object whose one method records calls into a shared list under its own tag.</summary>
internal sealed class Recorder
{
    private readonly List<string> _calls;
    private readonly string _tag;

    public Recorder(List<string> calls, string tag)
    {
        _calls = calls;
        _tag = tag;
    }

    public void On(TrackEvent e) => _calls.Add(_tag);
}

public sealed class TrackEventMngTests : IDisposable
{
    private readonly GameRunFixture _run = new();

    private readonly TrackEventMng _bus = TrackEventMng.Instance;
    /// <summary>
    /// The random part keeps listeners of different tests apart on the shared bus. The small
    /// letters in the prefix guarantee that the upper-cased name in TypeNamesAreCaseSensitive
    /// really differs, even if the random part held digits only.
    /// </summary>
    private readonly string _type = "Probe" + Guid.NewGuid().ToString("N");
    private readonly List<string> _calls = new();

    public void Dispose()
    {
        _bus.RemoveAllEventListener();
        _run.Dispose();
    }

    /// <summary>
    /// Gives a delegate bound to a new Recorder, so two calls with the same tag still count as two
    /// listeners. To remove one later, keep the returned delegate.
    /// </summary>
    private Action<TrackEvent> L(string tag) => new Recorder(_calls, tag).On;

    private bool Send() => _bus.DispatchEvent(new ProbeEvent(_type));

    [Fact]
    public void HighGoesToFrontInReverseOrderLowToBackInOrder()
    {
        _bus.AddEventListener(_type, L("L1"), Priority.Low);
        _bus.AddEventListener(_type, L("L2"), Priority.Low);
        _bus.AddEventListener(_type, L("H1"), Priority.High);
        _bus.AddEventListener(_type, L("H2"), Priority.High);
        // With no priority given, the listener joins the back just as Low does, so L3 comes last.
        // High inserts at the very front, which is why H2 runs before H1.
        _bus.AddEventListener(_type, L("L3"));

        Assert.True(Send());
        Assert.Equal(new[] { "H2", "H1", "L1", "L2", "L3" }, _calls);
    }

    [Fact]
    public void SameListenerTwiceKeepsOneEntryAtItsFirstPlace()
    {
        // Each method-group conversion makes a new delegate; equality is by method and object.
        var a = new Recorder(_calls, "A");
        _bus.AddEventListener(_type, a.On, Priority.Low);
        _bus.AddEventListener(_type, L("B"), Priority.Low);
        // Adding a known listener again does not move it, not even with High: A stays ahead of B.
        _bus.AddEventListener(_type, a.On, Priority.High);
        _bus.AddEventListener(_type, a.On, Priority.Low);

        Send();
        Assert.Equal(new[] { "A", "B" }, _calls);
        Assert.Equal(2, _bus.ListenerCount(_type));
    }

    [Fact]
    public void SameMethodOfTwoObjectsCountsAsTwoAndRemovesOneByOne()
    {
        var first = new Recorder(_calls, "X");
        var second = new Recorder(_calls, "X");
        _bus.AddEventListener(_type, first.On);
        _bus.AddEventListener(_type, second.On);
        Send();
        Assert.Equal(2, _calls.Count);

        _bus.RemoveEventListener(_type, first.On);
        _calls.Clear();
        Send();
        Assert.Single(_calls);
    }

    [Fact]
    public void DispatchResultFollowsWhetherTheTypeEverHadAList()
    {
        Assert.False(Send());

        var a = L("A");
        _bus.AddEventListener(_type, a);
        _bus.RemoveEventListener(_type, a);
        // Removing an absent listener must do nothing. The type keeps its now empty list, so Send
        // still returns true; only RemoveAllEventListener drops the list and brings back false.
        _bus.RemoveEventListener(_type, a);
        Assert.True(Send());
        Assert.Empty(_calls);

        _bus.AddEventListener(_type, L("B"));
        _bus.RemoveAllEventListener();
        Assert.False(Send());
        Assert.Empty(_calls);
    }

    [Fact]
    public void TypeNamesAreCaseSensitive()
    {
        _bus.AddEventListener(_type, L("A"));
        Assert.False(_bus.DispatchEvent(new ProbeEvent(_type.ToUpperInvariant())));
        Assert.Empty(_calls);
    }

    [Fact]
    public void FailingListenerStopsTheRestOfThatRecordOnly()
    {
        bool fail = true;
        _bus.AddEventListener(_type, e =>
        {
            _calls.Add("first");
            if (fail)
                throw new InvalidOperationException("boom");
        });
        _bus.AddEventListener(_type, L("second"));

        // The exception passes through Trigger to the caller and the second listener is skipped,
        // but both stay registered for the next record.
        Assert.Throws<InvalidOperationException>(() => new ProbeEvent(_type).Trigger());
        Assert.Equal(new[] { "first" }, _calls);

        fail = false;
        _calls.Clear();
        new ProbeEvent(_type).Trigger();
        Assert.Equal(new[] { "first", "second" }, _calls);
    }

    [Fact]
    public void ListenersChangingTheListDuringDispatchTakeEffectNextTime()
    {
        var late = L("late");
        Action<TrackEvent>? removed = null;
        // Declared before it is assigned because the lambda must name itself in order to remove
        // itself.
        Action<TrackEvent> self = null!;
        self = e =>
        {
            _calls.Add("self");
            _bus.RemoveEventListener(_type, self);
            _bus.AddEventListener(_type, late);
            _bus.RemoveEventListener(_type, removed!);
        };
        removed = L("removed");
        _bus.AddEventListener(_type, self);
        _bus.AddEventListener(_type, removed);

        Send();
        // The listener removed midway still runs and the late one does not, as the pass follows
        // the list as it stood when it began.
        Assert.Equal(new[] { "self", "removed" }, _calls);

        _calls.Clear();
        Send();
        Assert.Equal(new[] { "late" }, _calls);
    }
}
