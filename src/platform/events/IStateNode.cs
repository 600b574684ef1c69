namespace Orvane.Platform.Events;

/// <summary>One state of a <see cref="StateMachine"/>; all calls come from the machine's owner thread.</summary>
public interface IStateNode
{
    /// <summary>Called once when the node is added to its machine.</summary>
    void OnCreate(StateMachine machine);

    /// <summary>Called when the machine enters this state.</summary>
    void OnEnter();

    /// <summary>Called on every <see cref="StateMachine.Update"/> while this state is current.</summary>
    void OnUpdate();

    /// <summary>Called when the machine leaves this state.</summary>
    void OnExit();
}
