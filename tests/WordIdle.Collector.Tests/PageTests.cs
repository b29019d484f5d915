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

public class PageSafetyTests
{
    [Theory]
    [InlineData("localhost", true)]
    [InlineData("LocalHost", true)]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.8.9.10", true)]
    [InlineData("[::1]", true)]
    [InlineData("evil.test", false)]
    [InlineData("127.0.0.1.evil.test", false)]
    [InlineData("localhost.evil.test", false)]
    [InlineData("2130706433", false)]
    [InlineData("10.1.2.3", false)]
    public async Task Read_pages_answer_only_under_a_loopback_host_name(string host, bool answers)
    {
        await using var c = await TestCollector.StartAsync();
        foreach (var path in new[] { "/", "/v2/stats", "/v2/terms", "/v2/privacy" })
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, path);
            req.Headers.Host = host + ":" + c.Http.BaseAddress!.Port;
            using var res = await c.Http.SendAsync(req);
            Assert.True(answers == res.IsSuccessStatusCode, $"{path} under {host}: {(int)res.StatusCode}");
            if (!answers) Assert.DoesNotContain("records", await res.Content.ReadAsStringAsync());
        }
    }

    [Theory]
    // Cut on a whole character: a surrogate pair and a letter with its combining accent stay whole.
    [InlineData("ab\U0001F600cd", 3, "ab…")]
    [InlineData("abe\u0301f", 4, "abe\u0301…")]
    [InlineData("abe\u0301f", 3, "ab…")]
    [InlineData("short", 10, "short")]
    // Controls and bidi formatting are shown as codes; markup is encoded.
    [InlineData("x\u202Egnp.exe", 100, "x<span class=\"cc\">U+202E</span>gnp.exe")]
    [InlineData("a\u2066b\u2069\u200F", 100, "a<span class=\"cc\">U+2066</span>b<span class=\"cc\">U+2069</span><span class=\"cc\">U+200F</span>")]
    [InlineData("l1\nl2\u0007\u0085", 100, "l1<span class=\"cc\">U+000A</span>l2<span class=\"cc\">U+0007</span><span class=\"cc\">U+0085</span>")]
    [InlineData("<b>&", 100, "&lt;b&gt;&amp;")]
    public void Stored_text_is_shortened_on_character_boundaries_and_shows_hidden_characters(string text, int max, string html) =>
        Assert.Equal(html, StatusPage.Shown(text, max));

    [Fact]
    public async Task The_record_list_shows_a_reordering_body_as_codes()
    {
        await using var c = await TestCollector.StartAsync();
        await c.PostJsonAsync(Records.Event, Records.CustomEvent("u\u202Eevil", 1, "{\"name\": \"\u2067txt.exe\u2069\"}"));
        var html = await c.Http.GetStringAsync("/");
        Assert.DoesNotContain("\u202E", html, StringComparison.Ordinal);
        Assert.DoesNotContain("\u2067", html, StringComparison.Ordinal);
        Assert.Contains("u<span class=\"cc\">U+202E</span>evil", html);
    }
}
