namespace Orvane;

/// <summary>A piece of text with one colour; a null colour means the element's own.</summary>
public readonly record struct TextRun(string Text, Color? Color);
