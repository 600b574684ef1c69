namespace Reelbridge.Command;

/// <summary>Recognises a component by class name, for kinds that live in package parts built on the one asking.</summary>
static class TypeNames
{
    /// <summary>Whether the object's class or one of its base classes bears that name.</summary>
    internal static bool IsOrDerivesFrom(object value, string typeName)
    {
        for (var type = value.GetType(); type is not null; type = type.BaseType)
            if (type.Name == typeName) return true;
        return false;
    }
}
