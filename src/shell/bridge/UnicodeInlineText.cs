using System.Globalization;
using System.Text.RegularExpressions;
using Orvane;

namespace AotDll;

/// <summary>
/// A UI text that shows escaped code points (a backslash, "u" and hexadecimal digits) as characters. The
/// stored text keeps the escapes; only the laid-out text is decoded.
/// </summary>
public class UnicodeInlineText : Text
{
    /// <summary>Longest run of hexadecimal digits one escape reads; what follows is ordinary text.</summary>
    const int EscapeDigits = 4;

    bool _disableDirty;
    readonly Regex _regexp = new("\\\\u(?<Value>[a-zA-Z0-9]+)");

    /// <summary>
    /// Replaces each escape by the character of its code. An escape reads at most four hexadecimal digits, so
    /// letters right after it ("\u4E2DB") stay text; an escape without a hexadecimal digit stays as written.
    /// </summary>
    public string Decode(string value) => _regexp.Replace(value, match =>
    {
        var digits = match.Groups["Value"].Value;
        var hex = 0;
        while (hex < digits.Length && hex < EscapeDigits && char.IsAsciiHexDigit(digits[hex])) hex++;
        if (hex == 0) return match.Value;
        var code = int.Parse(digits.AsSpan(0, hex), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        return (char)code + digits[hex..];
    });

    /// <inheritdoc />
    protected override void PopulateMesh(TextMesh mesh)
    {
        var cache = Content;
        _disableDirty = true;
        Content = Decode(cache);
        base.PopulateMesh(mesh);
        Content = cache;
        _disableDirty = false;
    }

    /// <inheritdoc />
    public override void SetLayoutDirty()
    {
        if (!_disableDirty) base.SetLayoutDirty();
    }

    /// <inheritdoc />
    public override void SetVerticesDirty()
    {
        if (!_disableDirty) base.SetVerticesDirty();
    }

    /// <inheritdoc />
    public override void SetMaterialDirty()
    {
        if (!_disableDirty) base.SetMaterialDirty();
    }
}
