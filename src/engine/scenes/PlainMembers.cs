using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Orvane;

/// <summary>
/// The members of a nested plain record held by a setting (a struct or class that is not an engine object):
/// public writable fields, then public properties with a getter and a setter (init included), in declaration order.
/// </summary>
internal static class PlainMembers
{
    internal sealed record Member(string Name, Type Type, Func<object, object?> Get, Action<object, object?> Set);

    static readonly ConcurrentDictionary<Type, Member[]> cache_ = new();
    static readonly ConcurrentDictionary<Type, ConstructorInfo?> positional_ = new();

    internal static Member[] Of(Type type) => cache_.GetOrAdd(type, static t =>
    {
        var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Where(f => !f.IsInitOnly)
            .OrderBy(f => f.MetadataToken)
            .Select(f => new Member(f.Name, f.FieldType, f.GetValue, f.SetValue));
        var properties = t.GetProperties(BindingFlags.Instance | BindingFlags.Public)
            .Where(p => p.GetIndexParameters().Length == 0 && p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true)
            .OrderBy(p => p.MetadataToken)
            .Select(p => new Member(p.Name, p.PropertyType, p.GetValue, p.SetValue));
        return fields.Concat(properties).ToArray();
    });

    /// <summary>
    /// The constructor of a positional record (<c>record struct Color(float R, float G, float B, float A = 1)</c>):
    /// the public one with the most parameters, each named like a member. Null when there is none.
    /// </summary>
    internal static ConstructorInfo? PositionalConstructor(Type type) => positional_.GetOrAdd(type, static t =>
    {
        var members = Of(t);
        return t.GetConstructors()
            .Where(c => c.GetParameters().Length > 0)
            .OrderByDescending(c => c.GetParameters().Length)
            .FirstOrDefault(c => c.GetParameters().All(p => members.Any(m => string.Equals(m.Name, p.Name, StringComparison.OrdinalIgnoreCase) && m.Type == p.ParameterType)));
    });

    /// <summary>True for a type a setting may hold as a nested record: made by a parameterless or a positional constructor.</summary>
    internal static bool IsPlain(Type type) =>
        !type.IsPrimitive && !type.IsEnum && !type.IsPointer && !type.IsAbstract && !type.IsInterface
        && !typeof(Delegate).IsAssignableFrom(type) && !typeof(IEnumerable).IsAssignableFrom(type)
        && !typeof(Component).IsAssignableFrom(type) && type != typeof(SceneObject) && type != typeof(Transform)
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null || PositionalConstructor(type) is not null);
}
