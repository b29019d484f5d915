namespace WordIdle.Collector.Tests;

public class PageTests
{
    [Fact]
    public async Task Page_lists_latest_fifty_records_with_every_value_html_encoded()
    {
        await using var c = await TestCollector.StartAsync();
        await c.PostJsonAsync(Records.Event, Records.CustomEvent("<b>user</b>", 1, "{\"x\": \"<script>alert('hi')</script>\"}"));
        for (long order = 2; order <= 55; order++)
            await c.PostJsonAsync(Records.Event, Records.CustomEvent("u1", order, "{\"n\": \"row-" + order + "\"}"));

        using var res = await c.Http.GetAsync("/");
        var html = await res.Content.ReadAsStringAsync();

        Assert.Equal("text/html", res.Content.Headers.ContentType?.MediaType);
        Assert.Contains("row-55", html);
        Assert.Contains("row-6\\", html);
        Assert.DoesNotContain("row-5\\", html);
        Assert.DoesNotContain("<script>", html);
        Assert.DoesNotContain("<b>user", html);

        // The first record drops out after 50 newer ones; post one more with markup to see it encoded.
        await c.PostJsonAsync(Records.Event, Records.CustomEvent("<b>user</b>", 56, "{\"x\": \"<script>alert('hi')</script>\"}"));
        html = await c.Http.GetStringAsync("/");
        Assert.Contains("&lt;script&gt;alert(&#39;hi&#39;)&lt;/script&gt;", html);
        Assert.Contains("&lt;b&gt;user&lt;/b&gt;", html);
        Assert.DoesNotContain("<script>", html);
    }
}
