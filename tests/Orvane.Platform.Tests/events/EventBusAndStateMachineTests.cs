/*
 * Covers the static EventBus and the StateMachine. The bus test records deliveries in a list to
 * prove that listeners are chosen by message type and that an EventGroup takes away just its own
 * listeners. The machine test runs two nodes that write their lifecycle calls to one shared log,
 * so the order of exit, enter and update can be compared as a whole. Because the bus is static,
 * its test resets it before and after use.
 */
using Orvane.Platform.Events;

namespace Orvane.Platform.Tests.Events;

/// <summary>
/// Classes that share a collection name do not run in parallel with each other, which keeps other
/// users of the static bus out of this test.
/// </summary>
[Collection("EventBus")]
public class EventBusAndStateMachineTests
{
    private sealed record Ping(int N) : IEventMessage;
    private sealed record Pong : IEventMessage;

    [Fact]
    public void Messages_reach_listeners_of_their_type_and_a_group_removes_only_its_own()
    {
        EventBus.Reset();
        EventBus.Initialize();
        var seen = new List<string>();
        var group = new EventGroup();
        group.AddListener<Ping>(m => seen.Add($"group {((Ping)m).N}"));
        // A listener that removes the group while a message is delivered must not disturb that delivery.
        EventBus.AddListener<Ping>(m => { seen.Add($"other {((Ping)m).N}"); group.RemoveAllListener(); });
        EventBus.AddListener<Pong>(_ => seen.Add("pong"));

        EventBus.SendMessage(new Ping(1));
        EventBus.SendMessage(new Ping(2));

        // Message 1 reaches both listeners, and the second one removes the group while it runs.
        // Message 2 therefore finds just the direct listener, and "pong" stays out because no Pong
        // was sent.
        Assert.Equal(["group 1", "other 1", "other 2"], seen);
        Assert.Equal(1, EventBus.ListenerCount(typeof(Ping)));
        EventBus.Reset();
    }

    private sealed class Recorder(string name, List<string> log) : IStateNode
    {
        public StateMachine? Machine { get; private set; }
        public void OnCreate(StateMachine machine) => Machine = machine;
        public void OnEnter() => log.Add("enter " + name);
        public void OnUpdate() => log.Add("update " + name);
        public void OnExit() => log.Add("exit " + name);
    }

    /// <summary>
    /// First and Second wrap a Recorder because ChangeState and Run pick a node by its type, so
    /// each state needs a class of its own.
    /// </summary>
    private sealed class First(List<string> log) : IStateNode
    {
        private readonly Recorder inner_ = new("first", log);
        public void OnCreate(StateMachine machine) => inner_.OnCreate(machine);
        public void OnEnter() => inner_.OnEnter();
        /// <summary>
        /// Machine is set in OnCreate, so the node must have been added to a machine before its
        /// first update. The update is logged before the switch, which puts it ahead of "exit
        /// first" in the log.
        /// </summary>
        public void OnUpdate() { inner_.OnUpdate(); inner_.Machine!.ChangeState<Second>(); }
        public void OnExit() => inner_.OnExit();
    }

    private sealed class Second(List<string> log) : IStateNode
    {
        private readonly Recorder inner_ = new("second", log);
        public void OnCreate(StateMachine machine) => inner_.OnCreate(machine);
        public void OnEnter() => inner_.OnEnter();
        public void OnUpdate() => inner_.OnUpdate();
        public void OnExit() => inner_.OnExit();
    }

    [Fact]
    public void Machine_switches_with_exit_before_enter_and_keeps_a_blackboard()
    {
        var log = new List<string>();
        var machine = new StateMachine(owner: this);
        machine.AddNode(new First(log));
        machine.AddNode(new Second(log));
        machine.SetBlackboardValue("Tag", new[] { "BaseRes" });
        machine.SetBlackboardValue("Tag", null);

        machine.Run<First>();
        machine.Update();
        machine.Update();

        // The first Update logs "update first" and performs the switch on the spot; the new node
        // gets its own update only with the second Update.
        Assert.Equal(["enter first", "update first", "exit first", "enter second", "update second"], log);
        Assert.Equal(nameof(Second), machine.CurrentNodeName);
        // A key stored with null reads back as null, while a key never set throws and names itself
        // in the message.
        Assert.Null(machine.GetBlackboardValue("Tag"));
        Assert.Contains("Missing", Assert.Throws<KeyNotFoundException>(() => machine.GetBlackboardValue("Missing")).Message);
        // A second node of a type already added is refused.
        Assert.Throws<InvalidOperationException>(() => machine.AddNode(new Second(log)));
    }
}
