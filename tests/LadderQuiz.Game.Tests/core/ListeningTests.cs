/*
 * Checks that a subscription made through Listen lasts only as long as the component that made it.
 * Listener subscribes in Awake and records what it hears, and the tests then destroy its object or
 * unload the scene and look at both the records and the bus's event table.
 */
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Testing;

namespace LadderQuiz.Game.Tests.Core;

public sealed class ListeningTests
{
    private const string Event = "TEST_EVENT";
    private const string WithArgument = "TEST_EVENT_INT";

    public ListeningTests() => TestContexts.Enter(nameof(ListeningTests));

    private sealed class Listener : Component
    {
        public List<string> Heard { get; } = [];

        protected override void Awake()
        {
            // Nothing here unsubscribes by hand; OnDestroy only records, so a cleared table must
            // be the work of Listen.
            this.Listen(Event, () => Heard.Add("event"));
            this.Listen<int>(WithArgument, value => Heard.Add($"int {value}"));
        }

        protected override void OnDestroy() => Heard.Add("OnDestroy");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_listener_added_with_listen_ends_with_its_object_or_its_scene(bool unloadScene)
    {
        var scene = new Engine.Scene("Test");
        var first = scene.CreateObject("First").AddComponent<Listener>();
        var second = scene.CreateObject("Second").AddComponent<Listener>();
        scene.Load();
        Messenger.Broadcast(Event);
        Messenger<int>.Broadcast(WithArgument, 7);
        Assert.Equal(["event", "int 7"], first.Heard);

        if (unloadScene)
        {
            scene.Unload();
            Assert.Empty(MessengerInternal.eventTable);
        }
        else
        {
            scene.Destroy(first.GameObject);
            Messenger.Broadcast(Event);
            Assert.Equal(["event", "int 7", "event"], second.Heard);
            // Only the second object's subscription is left; the destroyed one is gone from the
            // entry, not merely silent.
            Assert.Single(MessengerInternal.eventTable[Event].Listeners);
        }

        // Destruction ran once, and the broadcast sent after it did not reach the first listener.
        Assert.Equal(["event", "int 7", "OnDestroy"], first.Heard);
    }

    [Fact]
    public void Listening_on_a_destroyed_component_leaves_nothing_behind()
    {
        var scene = new Engine.Scene("Test");
        var listener = scene.CreateObject("Listener").AddComponent<Listener>();
        scene.Load();
        scene.Destroy(listener.GameObject);

        // The component is already destroyed, so no later destruction could clear this
        // subscription; Listen must not register it.
        listener.Listen(Event, () => listener.Heard.Add("late"));
        Assert.Empty(MessengerInternal.eventTable);
    }
}
