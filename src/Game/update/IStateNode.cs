namespace Game;

/// <summary>A state of a <see cref="StateMachine"/>, named by its full class name.</summary>
public interface IStateNode
{
    /// <summary>Once, when the node is added to a machine.</summary>
    void OnCreate(StateMachine machine);

    void OnEnter();

    /// <summary>Each frame while the node is current.</summary>
    void OnUpdate();

    /// <summary>When the machine leaves the node (or enters it again).</summary>
    void OnExit();
}
