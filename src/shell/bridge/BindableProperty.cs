namespace AotDll;

/// <summary>An observable value: observers hear (old, new) on every change; equal values are not announced
/// unless the property forces updates.</summary>
public sealed class BindableProperty<T> : IBindableProperty
{
    /// <summary>Observers, called in registration order.</summary>
    public ValueChangedHandler<T>? OnValueChanged;

    readonly bool mForceUpdate;
    T mValue = default!;

    /// <summary>Creates the property; with forceUpdate every assignment notifies.</summary>
    public BindableProperty(bool forceUpdate = false) => mForceUpdate = forceUpdate;

    /// <summary>The current value; setting it notifies the observers synchronously on the caller's thread.</summary>
    public T Value
    {
        get => mValue;
        set
        {
            if (!mForceUpdate && EqualityComparer<T>.Default.Equals(mValue, value)) return;
            var old = mValue;
            mValue = value;
            OnValueChanged?.Invoke(old, value);
        }
    }

    /// <summary>Appends an observer (the same one twice runs twice).</summary>
    public void Register(ValueChangedHandler<T> handler) => OnValueChanged += handler;

    /// <summary>Removes the last occurrence of the observer, if any.</summary>
    public void UnRegister(ValueChangedHandler<T> handler) => OnValueChanged -= handler;

    /// <inheritdoc />
    public void ClearRegister() => OnValueChanged = null;

    /// <inheritdoc />
    public override string ToString() => mValue?.ToString() ?? "null";
}
