namespace Reelbridge.Backends;

/// <summary>
/// How one kind of back-end is made for each family: one constructor per family, picked by
/// <see cref="MediaBackendSettings.Target"/>. Tests can put a fake in with <see cref="Override"/>.
/// </summary>
/// <typeparam name="TOwner">what the back-end is made for (the component, or the arguments it needs).</typeparam>
/// <typeparam name="TBackend">the back-end contract.</typeparam>
public sealed class MediaBackendChoice<TOwner, TBackend>
{
    readonly Func<TOwner, TBackend> android_, unix_, windowsDirect_;
    Func<TOwner, TBackend>? override_;

    public MediaBackendChoice(Func<TOwner, TBackend> android, Func<TOwner, TBackend> unix, Func<TOwner, TBackend> windowsDirect)
    {
        android_ = android;
        unix_ = unix;
        windowsDirect_ = windowsDirect;
    }

    /// <summary>A new back-end of the resolved family (or the test's fake).</summary>
    public TBackend Create(TOwner owner)
    {
        if (override_ is { } fake) return fake(owner);
        return MediaBackendSettings.Target switch
        {
            MediaBackendTarget.Android => android_(owner),
            MediaBackendTarget.WindowsDirect => windowsDirect_(owner),
            _ => unix_(owner),
        };
    }

    /// <summary>Tests: every back-end of this kind comes from make until the returned scope is disposed.</summary>
    internal IDisposable Override(Func<TOwner, TBackend> make)
    {
        var previous = override_;
        override_ = make;
        return new Restore(() => override_ = previous);
    }

    internal void ClearOverride() => override_ = null;

    /// <summary>Tests: a fake is in place.</summary>
    internal bool IsOverridden => override_ is not null;

    sealed class Restore(Action restore) : IDisposable
    {
        public void Dispose() => restore();
    }
}
