namespace AotDll;

/// <summary>Remembers properties so that all their observers can be dropped at once.</summary>
public sealed class BindableGroup
{
    List<IBindableProperty>? mBindList;

    /// <summary>Remembers a property of any element type.</summary>
    public void Add(IBindableProperty property) => (mBindList ??= new()).Add(property);

    /// <summary>Clears every remembered property's observers in insertion order, then forgets them.</summary>
    public void ClearRegister()
    {
        if (mBindList is null) return;
        foreach (var p in mBindList) p.ClearRegister();
        mBindList.Clear();
    }
}
