namespace Orvane.Platform.Android;

/// <summary>Raised by a Java call that fails, as the Java bridge raises the Java exception.</summary>
public sealed class JavaException(string message) : Exception(message);
