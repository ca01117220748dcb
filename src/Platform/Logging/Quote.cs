using System.Globalization;
using System.Text;

namespace CitySandbox.Platform.Logging;

/// <summary>Outside text (a file's line, a command-line value, a key) quoted in a message: never more than a line's worth.</summary>
public static class Quote
{
    public const int MaxChars = 80;

    /// <summary>The text in quotes (double unless told), cut after <see cref="MaxChars"/> characters, control characters shown as escapes.</summary>
    public static string Of(string? text, char quote = '"')
    {
        text ??= "";
        int take = Math.Min(text.Length, MaxChars);
        if (take < text.Length && take > 0 && char.IsHighSurrogate(text[take - 1])) take--;
        var sb = new StringBuilder(take + 40);
        sb.Append(quote);
        for (int i = 0; i < take; i++)
        {
            char c = text[i];
            if (c == quote) sb.Append('\\').Append(c);
            else if (c == '\t') sb.Append("\\t");
            else if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else if (char.IsControl(c) || char.IsSurrogate(c) && !(i + 1 < take && char.IsSurrogatePair(c, text[i + 1]) || i > 0 && char.IsSurrogatePair(text[i - 1], c)))
                sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else sb.Append(c);
        }
        sb.Append(quote);
        if (take < text.Length) sb.Append(CultureInfo.InvariantCulture, $" (cut; {text.Length} characters in all)");
        return sb.ToString();
    }
}
