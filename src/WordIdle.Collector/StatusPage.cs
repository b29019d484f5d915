using System.Globalization;
using System.Net;
using System.Text;

namespace WordIdle.Collector;

/// <summary>The latest records as an HTML table, and the legal pages. Every stored value is HTML-encoded.</summary>
internal static class StatusPage
{
    public const int RecordCount = 50;
    private const int BodyPreviewChars = 2000;

    public static void AppendRecords(StringBuilder sb, IReadOnlyList<StoredRecord> latest)
    {
        sb.Append("<table><tr><th>#</th><th>received (UTC)</th><th>type</th><th>user</th><th>order</th><th>body</th></tr>\n");
        foreach (var r in latest)
        {
            var received = DateTimeOffset.FromUnixTimeMilliseconds(r.ReceivedMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            sb.Append("<tr><td>").Append(r.Id.ToString(CultureInfo.InvariantCulture))
              .Append("</td><td>").Append(received)
              .Append("</td><td>").Append(Shown(r.Type))
              .Append("</td><td>").Append(Shown(r.UserId))
              .Append("</td><td>").Append(r.Order.ToString(CultureInfo.InvariantCulture))
              .Append("</td><td class=\"body\">").Append(Shown(r.Body, BodyPreviewChars))
              .Append("</td></tr>\n");
        }
        sb.Append("</table>\n");
    }

    private static string Enc(string s) => WebUtility.HtmlEncode(s);

    /// <summary>
    /// A stored text as HTML: encoded, shortened to about <paramref name="maxChars"/> on a whole
    /// character (never half a surrogate pair or a letter without its accents), with control and
    /// bidirectional-formatting characters shown as their code ("U+202E") so they cannot reorder
    /// or hide what the operator reads.
    /// </summary>
    internal static string Shown(string text, int maxChars = int.MaxValue)
    {
        var sb = new StringBuilder(Math.Min(text.Length, maxChars) + 16);
        int i = 0;
        while (i < text.Length)
        {
            var n = StringInfo.GetNextTextElementLength(text, i);
            if (i + n > maxChars)
            {
                sb.Append('…');
                break;
            }
            foreach (var c in text.AsSpan(i, n))
            {
                if (IsHidden(c)) sb.Append("<span class=\"cc\">U+").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture)).Append("</span>");
                else sb.Append(WebUtility.HtmlEncode(c.ToString()));
            }
            i += n;
        }
        return sb.ToString();
    }

    // C0 and C1 controls, the bidi marks, embeddings, overrides and isolates, and the line/paragraph separators.
    private static bool IsHidden(char c) =>
        char.IsControl(c)
        || c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069')
        || c is '\u2028' or '\u2029';

    public static string Legal(string title) => $"""
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><title>{Enc(title)}</title></head><body>
        <h1>{Enc(title)}</h1>
        <p>This is a local development collector. Play statistics stay on this computer.</p>
        </body></html>
        """;
}
