/*
 * Pins the rules of the string-keyed message bus: listener order, removal, signature checks,
 * behaviour during a broadcast, and the typed forms. The small listener methods append to _calls,
 * so the order and number of entries there is the evidence. The constructor enters a game context
 * for the bus, and Dispose empties its event table after each test.
 */
using LadderQuiz.Core;
using LadderQuiz.Testing;

namespace LadderQuiz.Game.Tests.Core;

public sealed class MessengerTests : IDisposable
{
    private const string Event = "TEST_EVENT";
    private readonly List<string> _calls = [];

    // Each test has a game context of its own, so its bus starts empty.
    public MessengerTests() => TestContexts.Enter(nameof(MessengerTests));

    public void Dispose() => MessengerInternal.eventTable.Clear();

    private void First() => _calls.Add("first");

    private void Second() => _calls.Add("second");

    private void WithInt(int value) => _calls.Add($"int {value}");

    [Fact]
    public void Listeners_run_in_order_and_a_twice_added_one_runs_twice_until_removed_once()
    {
        Messenger.AddListener(Event, First);
        Messenger.AddListener(Event, Second);
        Messenger.AddListener(Event, First);
        Messenger.Broadcast(Event);

        // A freshly built delegate finds the stored one: identity is receiver and method.
        Messenger.RemoveListener(Event, new Callback(First));
        Messenger.Broadcast(Event);

        // The first three entries are the first broadcast. Removal takes the last matching entry,
        // so First, Second remains; dropping the earliest one would have given second, first.
        Assert.Equal(["first", "second", "first", "first", "second"], _calls);
    }

    [Fact]
    public void Removing_the_last_listener_erases_the_entry_and_broadcasting_then_needs_a_mode()
    {
        Messenger.AddListener(Event, First);
        Messenger.RemoveListener(Event, First);

        // An event without listeners has no entry at all. That is why a plain Broadcast then
        // throws, and a sender that may have no audience must pass DONT_REQUIRE_LISTENER.
        Assert.False(MessengerInternal.eventTable.ContainsKey(Event));
        var error = Assert.Throws<MessengerInternal.BroadcastException>(() => Messenger.Broadcast(Event));
        Assert.Equal("Broadcasting message TEST_EVENT but no listener found.", error.Message);
        Messenger.Broadcast(Event, MessengerMode.DONT_REQUIRE_LISTENER);
        Assert.Empty(_calls);
    }

    [Fact]
    public void Removing_an_absent_listener_from_a_live_entry_does_nothing()
    {
        Messenger.AddListener(Event, First);
        // The event is known and the signature fits, so a missing listener is ignored; an unknown
        // event name throws instead, as the next test shows.
        Messenger.RemoveListener(Event, Second);
        Messenger.Broadcast(Event);
        Assert.Equal(["first"], _calls);
    }

    [Fact]
    public void Wrong_adds_removes_and_broadcasts_raise_the_exact_texts()
    {
        var unknown = Assert.Throws<MessengerInternal.ListenerException>(() => Messenger.RemoveListener("NEVER", First));
        Assert.Equal("Attempting to remove listener for type NEVER but Messenger doesn't know about this event type.", unknown.Message);

        Messenger.AddListener(Event, First);
        // One event name holds one delegate type. The first listener fixes it, and adding,
        // removing or broadcasting with another type throws.
        var add = Assert.Throws<MessengerInternal.ListenerException>(() => Messenger<int>.AddListener(Event, WithInt));
        Assert.Equal(
            "Attempting to add listener with inconsistent signature for event type TEST_EVENT. Current listeners have type Callback and listener being added has type Callback<Int32>",
            add.Message);
        var remove = Assert.Throws<MessengerInternal.ListenerException>(() => Messenger<int>.RemoveListener(Event, WithInt));
        Assert.StartsWith("Attempting to remove listener with inconsistent signature for event type TEST_EVENT.", remove.Message, StringComparison.Ordinal);

        var broadcast = Assert.Throws<MessengerInternal.BroadcastException>(() => Messenger<int>.Broadcast(Event, 5));
        Assert.Equal("Broadcasting message TEST_EVENT but listeners have a different signature than the broadcaster.", broadcast.Message);

        Messenger.Broadcast(Event);
        // The rejected calls left the entry as it was: First is still registered, once.
        Assert.Equal(["first"], _calls);
    }

    [Fact]
    public void Broadcasts_work_on_a_snapshot_and_a_throwing_listener_ends_the_broadcast()
    {
        void SelfRemoving()
        {
            _calls.Add("self");
            // Changes made inside a listener take effect from the next broadcast. The first one
            // still runs self, first; the table then holds First, Second, which the second one
            // runs.
            Messenger.RemoveListener(Event, SelfRemoving);
            Messenger.AddListener(Event, Second);
        }

        Messenger.AddListener(Event, SelfRemoving);
        Messenger.AddListener(Event, First);
        Messenger.Broadcast(Event);
        Messenger.Broadcast(Event);
        Assert.Equal(["self", "first", "first", "second"], _calls);

        void Throwing() => throw new InvalidOperationException("listener failed");
        // First and Second are still registered from the part above and would run before Throwing,
        // so the table is emptied.
        MessengerInternal.eventTable.Clear();
        _calls.Clear();
        Messenger.AddListener(Event, Throwing);
        Messenger.AddListener(Event, First);
        Assert.Throws<InvalidOperationException>(() => Messenger.Broadcast(Event));
        // The exception reaches the broadcaster, and First, registered after the failing listener,
        // is not called.
        Assert.Empty(_calls);
    }

    [Fact]
    public void Typed_and_value_returning_forms_carry_their_arguments()
    {
        Messenger<int, string, bool>.AddListener(Event, (a, b, c) => _calls.Add($"{a} {b} {c}"));
        Messenger<int, string, bool>.Broadcast(Event, 3, "x", true);

        Messenger<int>.AddListener<int>("DOUBLE", v => v * 2);
        Messenger<int>.AddListener<int>("DOUBLE", v => v * 3);
        var results = new List<int>();
        // Each listener's return value goes to the results callback in order of registration: 5 ×
        // 2 = 10, then 5 × 3 = 15.
        Messenger<int>.Broadcast<int>("DOUBLE", 5, results.Add);

        Assert.Equal(["3 x True"], _calls);
        Assert.Equal([10, 15], results);
    }
}
