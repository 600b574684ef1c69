namespace AotDll;

/// <summary>The play result handed to the host, written as JSON in this member order.</summary>
public sealed record PlayResult(string recordId, string trainingType)
{
    /// <summary>The JSON object, UTF-8 text with only the escapes JSON requires.</summary>
    public string ToJson() => $"{{\"recordId\":{PlainJson.Quote(recordId)},\"trainingType\":{PlainJson.Quote(trainingType)}}}";
}
