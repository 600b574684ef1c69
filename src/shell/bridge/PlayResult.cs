namespace AotDll;

/// <summary>The play result handed to the host, written as JSON in this member order.</summary>
public sealed record PlayResult(string recordId, string trainingType);
