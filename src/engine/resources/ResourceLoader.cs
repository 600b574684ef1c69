namespace Orvane;

/// <summary>One kind of built-in resource: the files it reads (by extension) and how (full path and name in).</summary>
internal sealed record ResourceLoader(Type Type, string[] Extensions, Func<string, string, object?> Load);
