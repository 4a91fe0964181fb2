using Engine;

namespace Game;

/// <summary>
/// A machine of nodes named by their full class names ("Game.FsmFetchConfig"). Every change
/// is synchronous: a node that changes state inside its OnEnter hands over before it returns.
/// </summary>
public sealed class StateMachine
{
    readonly Dictionary<string, IStateNode> _nodes = new(10);
    IStateNode? _curNode;
    IStateNode? _preNode;

    public StateMachine(object? owner = null) => Owner = owner;

    /// <summary>The object that owns the machine; no node reads it.</summary>
    public object? Owner { get; }

    /// <summary>Full class name of the current node, or "".</summary>
    public string CurrentNode => _curNode is null ? "" : NameOf(_curNode);

    /// <summary>Full class name of the node left by the last change (after Run: the entry node), or "".</summary>
    public string PreviousNode => _preNode is null ? "" : NameOf(_preNode);

    public void AddNode<T>() where T : IStateNode, new() => AddNode(new T());

    public void AddNode(IStateNode? node)
    {
        if (node is null) return;
        var name = NameOf(node);
        if (_nodes.ContainsKey(name))
        {
            Log.Error($"State node already existed : {name}");
            return;
        }
        node.OnCreate(this);
        _nodes.Add(name, node);
    }

    public void Run<T>() where T : IStateNode => Run(typeof(T).FullName!);

    public void Run(Type nodeType) => Run(nodeType.FullName!);

    public void Run(string name)
    {
        var node = TryGetNode(name);
        _curNode = node;
        _preNode = node;
        node?.OnEnter();
    }

    public void ChangeState<T>() where T : IStateNode => ChangeState(typeof(T).FullName!);

    public void ChangeState(Type nodeType) => ChangeState(nodeType.FullName!);

    public void ChangeState(string? name)
    {
        if (string.IsNullOrEmpty(name)) return;
        var node = TryGetNode(name);
        if (node is null)
        {
            Log.Error($"Can not found state node : {name}");
            return;
        }
        if (_curNode is null)
        {
            // The machine was never run (or was disposed): there is nothing to leave.
            Log.Error($"Can not change state to {name}: the state machine has no current node");
            return;
        }
        Log.Info($"{NameOf(_curNode)} --> {NameOf(node)}");
        _preNode = _curNode;
        _curNode.OnExit();
        _curNode = node;
        node.OnEnter();
    }

    public void Update() => _curNode?.OnUpdate();

    /// <summary>Forgets every node; no OnExit is called.</summary>
    public void Dispose()
    {
        _nodes.Clear();
        _curNode = null;
        _preNode = null;
    }

    IStateNode? TryGetNode(string name) => _nodes.GetValueOrDefault(name);

    static string NameOf(IStateNode node) => node.GetType().FullName!;
}
