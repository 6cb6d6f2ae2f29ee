/*
 * Turns client text into a single-line form for logs: Escape clips first, scans what is left with
 * IsUnsafe, and builds a new string only if something must change.
 */
using System.Text;

namespace Quelbrod.Server.Realtime;

/// <summary>Client text made safe for a log line: control characters escaped, long text clipped.</summary>
internal static class LogText
{
    /// <summary>
    /// The limit counts input characters, before escaping: 80 control characters can grow to 480,
    /// plus three dots when clipped.
    /// </summary>
    public static string Escape(string? text, int maxLength = 80)
    {
        if (text is null)
        {
            return "(null)";
        }
        var clipped = text.Length > maxLength;
        var source = clipped ? text.AsSpan(0, maxLength) : text.AsSpan();
        // Clipped text needs the builder even when every character is harmless, because the dots
        // are appended there.
        var needs = clipped;
        foreach (var c in source)
        {
            needs |= IsUnsafe(c);
        }
        if (!needs)
        {
            return text;
        }
        var sb = new StringBuilder(source.Length + 8);
        foreach (var c in source)
        {
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (IsUnsafe(c))
                    {
                        sb.Append("\\u").Append(((int)c).ToString("x4"));
                    }
                    else
                    {
                        sb.Append(c);
                    }
                    break;
            }
        }
        if (clipped)
        {
            sb.Append("...");
        }
        return sb.ToString();
    }

    // Line and paragraph separators end a line in some viewers too.
    private static bool IsUnsafe(char c) => char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085';
}
