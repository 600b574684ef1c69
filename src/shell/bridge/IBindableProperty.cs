namespace AotDll;

/// <summary>What <see cref="BindableGroup"/> needs of a property of any element type.</summary>
public interface IBindableProperty
{
    /// <summary>Drops all observers.</summary>
    void ClearRegister();
}
