using System.Globalization;
using System.Net;
using System.Text;

namespace WordIdle.Collector;

/// <summary>The small HTML overview of the latest records. Every stored value is HTML-encoded.</summary>
internal static class StatusPage
{
    public const int RecordCount = 50;
    private const int BodyPreviewChars = 2000;

    public static string Render(IReadOnlyDictionary<string, long> byType, long total, long users, IReadOnlyList<StoredRecord> latest)
    {
        var sb = new StringBuilder(4096);
        sb.Append("""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>WordIdle collector</title>
            <meta http-equiv="refresh" content="10">
            <style>
            body{font-family:sans-serif;margin:1.5em;color:#222}
            table{border-collapse:collapse;width:100%}
            td,th{border:1px solid #ccc;padding:.25em .5em;text-align:left;vertical-align:top;font-size:.85em}
            td.body{font-family:monospace;word-break:break-all}
            </style></head><body>
            <h1>WordIdle collector</h1>
            """);
        sb.Append("<p>").Append(total).Append(" records, ").Append(users).Append(" users: ");
        var first = true;
        foreach (var (type, n) in byType)
        {
            if (!first) sb.Append(", ");
            first = false;
            sb.Append(Enc(type)).Append(' ').Append(n);
        }
        sb.Append("</p>\n<table><tr><th>#</th><th>received (UTC)</th><th>type</th><th>user</th><th>order</th><th>body</th></tr>\n");
        foreach (var r in latest)
        {
            var received = DateTimeOffset.FromUnixTimeMilliseconds(r.ReceivedMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            var body = r.Body.Length > BodyPreviewChars ? r.Body[..BodyPreviewChars] + "…" : r.Body;
            sb.Append("<tr><td>").Append(r.Id)
              .Append("</td><td>").Append(received)
              .Append("</td><td>").Append(Enc(r.Type))
              .Append("</td><td>").Append(Enc(r.UserId))
              .Append("</td><td>").Append(r.Order)
              .Append("</td><td class=\"body\">").Append(Enc(body))
              .Append("</td></tr>\n");
        }
        sb.Append("</table></body></html>\n");
        return sb.ToString();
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
