using System.Globalization;
using System.Text;

namespace Ridgeline.Core;

/// <summary>Text from outside (a script, a command line, a file name) made safe to print in a message or the log.</summary>
public static class PrintableText
{
    /// <summary>
    /// The text with control and format characters written out (\n, \t, \x1B, \u202E), so a
    /// damaged or hostile script cannot move the terminal's cursor or reorder a message.
    /// </summary>
    public static string Escape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int i = 0;
        while (i < text.Length && !NeedsEscape(text, i))
            i++;
        if (i == text.Length)
            return text;
        var sb = new StringBuilder(text.Length + 8);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(text, i))
            {
                sb.Append(c);
                continue;
            }
            sb.Append(c switch
            {
                '\n' => @"\n",
                '\r' => @"\r",
                '\t' => @"\t",
                '\0' => @"\0",
                _ when c <= '\xFF' => string.Create(CultureInfo.InvariantCulture, $"\\x{(int)c:X2}"),
                _ => string.Create(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}"),
            });
        }
        return sb.ToString();
    }

    // Lone surrogates too: half of a pair prints as garbage or breaks a UTF-8 log line.
    private static bool NeedsEscape(string s, int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c))
            return i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]);
        if (char.IsLowSurrogate(c))
            return i == 0 || !char.IsHighSurrogate(s[i - 1]);
        return char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format;
    }
}
