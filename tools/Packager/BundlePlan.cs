namespace Orvane.Tools.Packager;

/// <summary>One bundle to build: its name, tags and assets (location → source file).</summary>
public sealed record BundlePlan(string Name, string[] Tags, IReadOnlyDictionary<string, string> Assets);
