using System.Collections;
using Orvane;

namespace AotDll;

/// <summary>A scene singleton that lets code without a component of its own run routines across frames.</summary>
public class ResCorUtil : Behaviour
{
    /// <summary>The last created instance; never cleared.</summary>
    public static ResCorUtil? Instance;

    /// <inheritdoc />
    protected override void OnCreate() => Instance = this;

    /// <summary>Starts a routine on this component; it stops when the component's object goes.</summary>
    public Routine StartCor(IEnumerator routine) => StartRoutine(routine);
}
