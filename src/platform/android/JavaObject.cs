namespace Orvane.Platform.Android;

/// <summary>
/// A Java object reached through the bridge: methods are called by name with string and int arguments.
/// Subclasses register the methods they implement; calling any other name raises a
/// <see cref="JavaException"/>, as the Java side would.
/// </summary>
public abstract class JavaObject
{
    private readonly Dictionary<string, Func<object?[], object?>> methods_ = new(StringComparer.Ordinal);

    /// <summary>Java class name, used in error texts.</summary>
    public abstract string ClassName { get; }

    /// <summary>Calls a method that returns nothing.</summary>
    public void Call(string methodName, params object?[] args) => Invoke(methodName, args);

    /// <summary>Calls a method and returns its result as <typeparamref name="T"/>.</summary>
    public T Call<T>(string methodName, params object?[] args)
    {
        var result = Invoke(methodName, args);
        if (result is null && default(T) is null)
        {
            return default!; // a Java null for a reference result
        }
        return result is T typed
            ? typed
            : throw new JavaException($"java.lang.ClassCastException: {ClassName}.{methodName} returned {result?.GetType().Name ?? "null"}, not {typeof(T).Name}");
    }

    /// <summary>Registers a method under its Java name.</summary>
    protected void Define(string methodName, Func<object?[], object?> body) => methods_[methodName] = body;

    /// <summary>Reads argument <paramref name="index"/> as a Java String (null allowed).</summary>
    protected string? StringArg(object?[] args, int index, string methodName) =>
        index < args.Length && args[index] is null or string
            ? (string?)args[index]
            : throw Mismatch(methodName, args);

    /// <summary>Reads argument <paramref name="index"/> as a Java int.</summary>
    protected int IntArg(object?[] args, int index, string methodName) =>
        index < args.Length && args[index] is int value ? value : throw Mismatch(methodName, args);

    /// <summary>Checks the argument count of a call.</summary>
    protected void ExpectArgs(object?[] args, int count, string methodName)
    {
        if (args.Length != count)
        {
            throw Mismatch(methodName, args);
        }
    }

    private object? Invoke(string methodName, object?[] args) =>
        methods_.TryGetValue(methodName, out var body)
            ? body(args)
            : throw new JavaException($"java.lang.NoSuchMethodError: no method with name='{methodName}' in class {ClassName}");

    private JavaException Mismatch(string methodName, object?[] args) =>
        new($"java.lang.NoSuchMethodError: no method {ClassName}.{methodName} taking ({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))})");
}
