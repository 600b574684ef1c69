namespace Orvane.Platform.Events;

/// <summary>
/// A state machine holding one instance of each state type, with a blackboard of named values the states
/// share. Switching calls the old state's exit and then the new state's enter, inside the switching call.
/// </summary>
public sealed class StateMachine
{
    private readonly Dictionary<Type, IStateNode> nodes_ = new();
    private readonly Dictionary<string, object?> blackboard_ = new();

    /// <summary>Creates a machine for the given owner object.</summary>
    public StateMachine(object owner) => Owner = owner;

    /// <summary>The object the machine works for.</summary>
    public object Owner { get; }

    /// <summary>The state the machine is in, or null before <see cref="Run{T}"/>.</summary>
    public IStateNode? CurrentNode { get; private set; }

    /// <summary>The state the machine was in before the last switch.</summary>
    public IStateNode? PreviousNode { get; private set; }

    /// <summary>Type name of the current state, or the empty string.</summary>
    public string CurrentNodeName => CurrentNode?.GetType().Name ?? string.Empty;

    /// <summary>Adds a state; one instance per type.</summary>
    public void AddNode(IStateNode node)
    {
        if (!nodes_.TryAdd(node.GetType(), node))
        {
            throw new InvalidOperationException($"State {node.GetType().Name} is already in the machine.");
        }
        node.OnCreate(this);
    }

    /// <summary>Enters the first state.</summary>
    public void Run<T>() where T : IStateNode => ChangeState(typeof(T));

    /// <summary>Switches to the state of type <typeparamref name="T"/>.</summary>
    public void ChangeState<T>() where T : IStateNode => ChangeState(typeof(T));

    /// <summary>Switches to the state of the given type.</summary>
    public void ChangeState(Type stateType)
    {
        if (!nodes_.TryGetValue(stateType, out var next))
        {
            throw new InvalidOperationException($"State {stateType.Name} is not in the machine.");
        }
        PreviousNode = CurrentNode;
        CurrentNode?.OnExit();
        CurrentNode = next;
        next.OnEnter();
    }

    /// <summary>Advances the current state by one step.</summary>
    public void Update() => CurrentNode?.OnUpdate();

    /// <summary>Stores a value on the blackboard, replacing any earlier one.</summary>
    public void SetBlackboardValue(string key, object? value) => blackboard_[key] = value;

    /// <summary>Reads a blackboard value; a missing key is an error naming the key.</summary>
    public object? GetBlackboardValue(string key) =>
        blackboard_.TryGetValue(key, out var value)
            ? value
            : throw new KeyNotFoundException($"Blackboard has no value \"{key}\".");

    /// <summary>True when the blackboard holds the key.</summary>
    public bool HasBlackboardValue(string key) => blackboard_.ContainsKey(key);
}
