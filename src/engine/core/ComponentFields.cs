using System.Collections.Concurrent;
using System.Reflection;

namespace Orvane;

/// <summary>The settings of a component type: its public instance fields and fields marked <see cref="SettingAttribute"/>.</summary>
public static class ComponentFields
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> cache_ = new();

    /// <summary>Setting fields of a component type, base classes first.</summary>
    public static FieldInfo[] Of(Type type) => cache_.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var x = t; x is not null && x != typeof(Behaviour) && x != typeof(Component); x = x.BaseType) chain.Insert(0, x);
        var fields = new List<FieldInfo>();
        foreach (var x in chain)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(SettingAttribute))) fields.Add(f);
            }
        return fields.ToArray();
    });
}
