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
            var body = r.Body.Length > BodyPreviewChars ? r.Body[..BodyPreviewChars] + "…" : r.Body;
            sb.Append("<tr><td>").Append(r.Id.ToString(CultureInfo.InvariantCulture))
              .Append("</td><td>").Append(received)
              .Append("</td><td>").Append(Enc(r.Type))
              .Append("</td><td>").Append(Enc(r.UserId))
              .Append("</td><td>").Append(r.Order.ToString(CultureInfo.InvariantCulture))
              .Append("</td><td class=\"body\">").Append(Enc(body))
              .Append("</td></tr>\n");
        }
        sb.Append("</table>\n");
    }

    private static string Enc(string s) => WebUtility.HtmlEncode(s);

    public static string Legal(string title) => $"""
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><title>{Enc(title)}</title></head><body>
        <h1>{Enc(title)}</h1>
        <p>This is a local development collector. Play statistics stay on this computer.</p>
        </body></html>
        """;
}
