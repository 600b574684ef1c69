namespace AotDll;

/// <summary>Observer of a <see cref="BindableProperty{T}"/>: the value before and after the change.</summary>
public delegate void ValueChangedHandler<T>(T oldValue, T newValue);
