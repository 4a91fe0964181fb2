/*
 * Checks the order in which StateMachine calls its nodes and what it logs on a change. AddNode
 * creates a node, Run enters the first one, ChangeState exits the current node and enters the
 * next, and Update ticks the current one. The test nodes add "class.step" to the static list Calls
 * at each callback, so one list shows the order across nodes that the machine made itself.
 */
using Engine;

namespace Game.Tests;

public sealed class StateMachineTests : HostTest
{
    internal static readonly List<string> Calls = new();

    /// <summary>
    /// The list is static and outlives each test instance, so it is emptied before every test.
    /// </summary>
    public StateMachineTests() => Calls.Clear();

    public abstract class RecordingNode : IStateNode
    {
        /// <summary>
        /// Set in OnCreate alone, so null means that the machine never created this node.
        /// </summary>
        public StateMachine? Machine;
        /// <summary>
        /// The runtime class gives "NodeA" even though the code stands in the base; the machine
        /// itself uses the full name.
        /// </summary>
        string Short => GetType().Name;
        public virtual void OnCreate(StateMachine machine) { Machine = machine; Calls.Add(Short + ".create"); }
        public virtual void OnEnter() => Calls.Add(Short + ".enter");
        public virtual void OnUpdate() => Calls.Add(Short + ".update");
        public virtual void OnExit() => Calls.Add(Short + ".exit");
    }

    public sealed class NodeA : RecordingNode { }
    public sealed class NodeB : RecordingNode { }

    /// <summary>Changes to B inside its own OnEnter, then notes that its OnEnter finished.</summary>
    public sealed class Hopper : RecordingNode
    {
        public override void OnEnter()
        {
            base.OnEnter();
            // The change runs to its end inside this call, so the next line comes after NodeB has
            // been entered.
            Machine!.ChangeState<NodeB>();
            Calls.Add("Hopper.enter-done");
        }
    }

    [Fact]
    public void Nodes_are_named_by_full_class_name_and_changes_log_both_names()
    {
        var m = new StateMachine(this);
        m.AddNode<NodeA>();
        m.AddNode<NodeB>();
        m.Run<NodeA>();
        Assert.Equal(typeof(NodeA).FullName, m.CurrentNode);
        // Right after Run there is no earlier node, and PreviousNode names the started node too.
        Assert.Equal(typeof(NodeA).FullName, m.PreviousNode);
        m.ChangeState(typeof(NodeB).FullName);
        Assert.Equal(typeof(NodeB).FullName, m.CurrentNode);
        Assert.Equal(typeof(NodeA).FullName, m.PreviousNode);
        Assert.Contains($"{typeof(NodeA).FullName} --> {typeof(NodeB).FullName}", Logs.Messages);
        // Both creates come before any enter, because OnCreate runs when a node is added and not
        // when it is first entered.
        Assert.Equal(["NodeA.create", "NodeB.create", "NodeA.enter", "NodeA.exit", "NodeB.enter"], Calls);
        Assert.Same(this, m.Owner);
    }

    [Fact]
    public void Changing_to_the_current_node_exits_and_enters_it_again()
    {
        var m = new StateMachine();
        m.AddNode<NodeA>();
        m.Run<NodeA>();
        Calls.Clear();
        m.ChangeState<NodeA>();
        // A change to the same node is not skipped, so it can serve to restart a state.
        Assert.Equal(["NodeA.exit", "NodeA.enter"], Calls);
        Assert.Contains($"{typeof(NodeA).FullName} --> {typeof(NodeA).FullName}", Logs.Messages);
    }

    [Fact]
    public void A_second_node_of_a_class_is_refused_with_an_error_and_never_created()
    {
        var m = new StateMachine();
        var first = new NodeA();
        var second = new NodeA();
        m.AddNode(first);
        m.AddNode(second);
        // A null node must be passed over without an exception.
        m.AddNode(null);
        Assert.Same(m, first.Machine);
        Assert.Null(second.Machine);
        Assert.Contains($"State node already existed : {typeof(NodeA).FullName}", Logs.OfType(LogType.Error));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("Game.Missing", true)]
    public void Unknown_or_empty_names_change_nothing(string? name, bool logsError)
    {
        var m = new StateMachine();
        m.AddNode<NodeA>();
        m.Run<NodeA>();
        m.ChangeState(name);
        Assert.Equal(typeof(NodeA).FullName, m.CurrentNode);
        Assert.Equal(logsError, Logs.OfType(LogType.Error).Contains("Can not found state node : Game.Missing"));
    }

    [Fact]
    public void Run_of_an_unknown_name_leaves_no_current_node_silently()
    {
        var m = new StateMachine();
        // Unlike ChangeState, Run logs no error for an unknown name. CurrentNode then reads as an
        // empty text, and Update must cope with having no node to tick.
        m.Run("Game.Nothing");
        Assert.Equal("", m.CurrentNode);
        m.Update();
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public void A_change_inside_OnEnter_hands_over_before_that_OnEnter_finishes()
    {
        var m = new StateMachine();
        m.AddNode<Hopper>();
        m.AddNode<NodeB>();
        m.Run<Hopper>();
        // Hopper.exit comes while Hopper's OnEnter is still running, so code after a ChangeState
        // runs in a node that has already been left.
        Assert.Equal(["Hopper.create", "NodeB.create", "Hopper.enter", "Hopper.exit", "NodeB.enter", "Hopper.enter-done"], Calls);
    }

    [Fact]
    public void Update_ticks_the_current_node_and_Dispose_forgets_everything_without_exits()
    {
        var m = new StateMachine();
        m.AddNode<NodeA>();
        m.Run<NodeA>();
        m.Update();
        m.Dispose();
        m.Update();
        // The list ends with the first update: Dispose calls no OnExit, and the second Update
        // reaches no node.
        Assert.Equal(["NodeA.create", "NodeA.enter", "NodeA.update"], Calls);
        Assert.Equal("", m.CurrentNode);
        Assert.Equal("", m.PreviousNode);
    }
}
