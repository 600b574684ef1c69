using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Orvane;

/// <summary>
/// The members of a nested plain record held by a setting (a struct or class that is not an engine object):
/// public writable fields, then public properties with a getter and a setter, in declaration order.
/// </summary>
internal static class PlainMembers
{
    internal sealed record Member(string Name, Type Type, Func<object, object?> Get, Action<object, object?> Set);

    static readonly ConcurrentDictionary<Type, Member[]> cache_ = new();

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

    /// <summary>True for a type a setting may hold as a nested record.</summary>
    internal static bool IsPlain(Type type) =>
        !type.IsPrimitive && !type.IsEnum && !type.IsPointer && !type.IsAbstract && !type.IsInterface
        && !typeof(Delegate).IsAssignableFrom(type) && !typeof(IEnumerable).IsAssignableFrom(type)
        && !typeof(Component).IsAssignableFrom(type) && type != typeof(SceneObject) && type != typeof(Transform)
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);
}
