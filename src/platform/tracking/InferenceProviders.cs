namespace Orvane.Platform.Tracking;

/// <summary>
/// Where the model-based provider comes from: the platform knows no inference engine, so the app registers a
/// factory at start-up and every solution that runs <see cref="InferenceProviderKind.Holistic"/> makes its
/// provider through it. Any thread.
/// </summary>
public static class InferenceProviders
{
    static volatile Func<InferenceMode, IInferenceProvider>? holistic_;

    /// <summary>Sets the factory of the holistic provider (null removes it); it is called with the chosen inference mode.</summary>
    public static void RegisterHolistic(Func<InferenceMode, IInferenceProvider>? factory) => holistic_ = factory;

    /// <summary>A factory is registered.</summary>
    public static bool HasHolistic => holistic_ is not null;

    /// <summary>A new holistic provider; throws <see cref="InvalidOperationException"/> when none is registered.</summary>
    public static IInferenceProvider CreateHolistic(InferenceMode mode) =>
        (holistic_ ?? throw new InvalidOperationException("no holistic inference provider is registered (the app registers it at start-up)"))(mode);
}
