/*
 * Builds the copy in two passes that share one map from each source object to its clone. CloneTree
 * first makes the objects, transforms and bare components, recording component pairs; CopySettings
 * then fills each pair. The map must be complete before a field is copied, because a field may
 * refer to something later in the tree. World.RefreshActive runs last, once settings and parent
 * are in place.
 */
using System.Collections;

namespace Orvane;

/// <summary>
/// Instantiate: clones an object tree. Each component is a fresh instance (so its private state starts
/// clean) with its settings copied; references into the cloned tree are remapped to the clones.
/// </summary>
internal static class Cloner
{
    internal static SceneObject Instantiate(SceneObject original, Transform? parent)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"cannot instantiate destroyed '{original.Name}'");
        var scene = parent?.SceneObject.Scene ?? SceneManager.ActiveScene;
        // Keys compare by identity, so a component type that overrides Equals cannot make two
        // sources share one entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var root = CloneTree(original, scene, map, pairs);
        root.Transform.LocalPosition = original.Transform.LocalPosition;
        root.Transform.LocalRotation = original.Transform.LocalRotation;
        root.Transform.LocalScale = original.Transform.LocalScale;
        foreach (var (from, to) in pairs) CopySettings(from, to, map);
        if (parent is not null) root.Transform.SetParent(parent);
        World.RefreshActive(root);
        return root;
    }

    static SceneObject CloneTree(SceneObject src, Scene scene, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(src.Name, scene);
        dst.SetActiveSilently(src.ActiveSelf);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.components_)
        {
            // A destroyed component gets no map entry, so a copied field that refers to it still
            // points at the original.
            if (c.destroyed_) continue;
            // Needs a public parameterless constructor; fields that are not settings keep what it
            // and the initialisers give them.
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            dst.Attach(copy, runCallbacks: false);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Transform.Children)
        {
            var childCopy = CloneTree(child.SceneObject, scene, map, pairs);
            childCopy.Transform.LocalPosition = child.LocalPosition;
            childCopy.Transform.LocalRotation = child.LocalRotation;
            childCopy.Transform.LocalScale = child.LocalScale;
            childCopy.Transform.SetParentSilently(dst.Transform);
        }
        return dst;
    }

    static void CopySettings(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var f in ComponentFields.Of(from.GetType())) f.SetValue(to, CloneValue(f.GetValue(from), map));
        if (from is Behaviour bf && to is Behaviour bt) bt.SetEnabledSilently(bf.Enabled);
        // Components later in the pair list still lack their settings at this point.
        if (to is ICloneCallback cb) cb.OnCloned(from);
    }

    static object? CloneValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            // A reference to a cloned child becomes that child's clone; one to an object outside
            // the tree stays as it is.
            case SceneObject or Transform or Component: return map.TryGetValue(value, out var m) ? m : value;
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++) copy.SetValue(CloneValue(array.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                // With a child, an outsider and null inside, the new list holds the child's clone,
                // the same outsider and null.
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(CloneValue(item, map));
                return copy;
            }
            // Other class instances, such as a dictionary, end up shared by original and clone,
            // and references inside them or inside structs are not remapped.
            default: return value;
        }
    }
}
