/*
 * Starts a collector for each test, posts user and init records to it over HTTP, and checks the
 * JSON answers, and in places the collector's own counters. Because no collector is shared, the
 * user counts begin at zero and the order numbers can repeat from test to test. The start options,
 * such as the configs path or the consent switch, are passed to StartAsync as a changed copy. The
 * configs file must therefore be on disk before that call, which is also where an unusable one is
 * reported.
 */
using System.Text.Json;

namespace WordIdle.Collector.Tests;

public class HandshakeTests
{
    private static async Task<(string Id, bool First)> UserAsync(TestCollector c, long order, string idfv, string idfa = "")
    {
        var a = await c.PostJsonAsync(Records.User, Records.For(Records.User, "", order, idfv, idfa));
        return (a.GetProperty("user_id").GetString()!, a.GetProperty("is_first_open").GetBoolean());
    }

    [Fact]
    public async Task User_id_is_stable_per_device_and_new_otherwise()
    {
        await using var c = await TestCollector.StartAsync();
        var first = await UserAsync(c, 1, "device-A");
        // Order 7 instead of 1 makes this a later request from the same device, not a resend; the
        // resend case has its own test below.
        var again = await UserAsync(c, 7, "device-A");
        var other = await UserAsync(c, 1, "device-B");
        var byAdId = await UserAsync(c, 1, "", "ad-1");
        var sameAdId = await UserAsync(c, 2, "", "ad-1");
        var anon1 = await UserAsync(c, 1, "");
        var anon2 = await UserAsync(c, 2, "");

        Assert.True(first.First);
        Assert.Equal((first.Id, false), again);
        Assert.NotEqual(first.Id, other.Id);
        Assert.True(other.First);
        Assert.Equal((byAdId.Id, false), sameAdId);
        Assert.NotEqual(anon1.Id, anon2.Id);
        // Seven requests leave five users: device-A, device-B, ad-1 and one for each of the two
        // requests without any id.
        Assert.Equal(5, (await c.StatsAsync()).GetProperty("users").GetInt64());
    }

    [Fact]
    public async Task Retried_first_user_request_gets_its_first_answer_again()
    {
        await using var c = await TestCollector.StartAsync();
        // Built once and posted twice, so both requests carry identical text. With idfv empty,
        // that id cannot be what links them.
        var body = Records.For(Records.User, "", 1, idfv: "");
        var a = await c.PostJsonAsync(Records.User, body);
        var b = await c.PostJsonAsync(Records.User, body);

        // The whole text must match, so is_first_open stays true on the resend, whereas a
        // returning device gets false.
        Assert.Equal(a.GetRawText(), b.GetRawText());
        Assert.True(a.GetProperty("is_first_open").GetBoolean());
        var stats = await c.StatsAsync();
        Assert.Equal(1, stats.GetProperty("users").GetInt64());
        // The resend must not be counted as a second record either.
        Assert.Equal(1, stats.GetProperty("by_type").GetProperty("user").GetInt64());
    }

    [Fact]
    public async Task Init_answer_without_configs_file_is_the_empty_set()
    {
        await using var c = await TestCollector.StartAsync();
        var a = await c.PostJsonAsync(Records.Init, Records.For(Records.Init, "", 2));
        // Compares raw text, so property order and spacing are pinned here too.
        Assert.Equal("""{"configs":[],"user_tag":"NO_TAG","ab_test_id":"","update_ab":false,"is_debug":false}""", a.GetRawText());
    }

    /// <summary>
    /// Each row holds a label for the failure message, the file's content and the expected answer.
    /// Values come out as strings: 45.5 becomes "45.5", and a nested object keeps its source text,
    /// inner space included. Duplicate keys stay in file order, and a field the file omits, such as
    /// update_ab, gets its default.
    /// </summary>
    public static TheoryData<string, string, string> ConfigFiles => new()
    {
        {
            "key-value object",
            """{ "time_interval": 45.5, "is_first_level_on": true, "level_frequency": "3", "ad_data": {"a": [1]} }""",
            """{"configs":[{"key":"time_interval","value":"45.5"},{"key":"is_first_level_on","value":"true"},{"key":"level_frequency","value":"3"},{"key":"ad_data","value":"{\u0022a\u0022: [1]}"}],"user_tag":"NO_TAG","ab_test_id":"","update_ab":false,"is_debug":false}"""
        },
        {
            "array of entries",
            """[ {"key": "level_frequency", "value": "2"}, {"key": "level_frequency", "value": "9"} ]""",
            """{"configs":[{"key":"level_frequency","value":"2"},{"key":"level_frequency","value":"9"}],"user_tag":"NO_TAG","ab_test_id":"","update_ab":false,"is_debug":false}"""
        },
        {
            "whole init answer",
            """{ "configs": [{"key": "time_interval", "value": "30"}], "user_tag": "qa", "ab_test_id": "ab-7", "is_debug": true }""",
            """{"configs":[{"key":"time_interval","value":"30"}],"user_tag":"qa","ab_test_id":"ab-7","update_ab":false,"is_debug":true}"""
        },
    };

    [Theory]
    [MemberData(nameof(ConfigFiles))]
    public async Task Init_answer_carries_the_configs_file(string name, string file, string expected)
    {
        var path = Path.Combine(Path.GetTempPath(), $"wi-configs-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, file);
        try
        {
            // Declared inside the try, so the collector is disposed before the finally block
            // deletes its file.
            await using var c = await TestCollector.StartAsync(o => o with { ConfigsPath = path });
            var a = await c.PostJsonAsync(Records.Init, Records.For(Records.Init, "", 2));
            Assert.True(JsonEquals(expected, a.GetRawText()), $"{name}: {a.GetRawText()}");
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The rows are broken JSON, an entry without a key, valid JSON that is neither object nor
    /// array, and null for a file that does not exist.
    /// </summary>
    [Theory]
    [InlineData("{ \"configs\": 1, ")]
    [InlineData("[ {\"value\": \"no key\"} ]")]
    [InlineData("\"just text\"")]
    [InlineData(null)]
    public async Task Unusable_configs_file_stops_start_up(string? content)
    {
        var path = Path.Combine(Path.GetTempPath(), $"wi-configs-{Guid.NewGuid():N}.json");
        if (content is not null) File.WriteAllText(path, content);
        try
        {
            // ThrowsAsync accepts only this exact type, so a JsonException escaping from the
            // parser would fail the test.
            var e = await Assert.ThrowsAsync<InvalidDataException>(() => TestCollector.StartAsync(o => o with { ConfigsPath = path }));
            Assert.Contains(path, e.Message);
        }
        finally
        {
            // Does nothing in the null row, as File.Delete ignores a missing file.
            File.Delete(path);
        }
    }

    [Fact]
    public async Task Consent_is_asked_when_configured_and_switched_by_the_control()
    {
        await using var c = await TestCollector.StartAsync(o => o with { AskConsent = true });

        async Task<JsonElement> Compliance(long order) =>
            (await c.PostJsonAsync(Records.User, Records.For(Records.User, "", order))).GetProperty("compliance_content");

        var asked = await Compliance(1);
        Assert.NotEqual("", asked.GetProperty("header").GetString());
        Assert.NotEqual("", asked.GetProperty("ok_text").GetString());
        Assert.StartsWith(c.Host.BaseUrl, asked.GetProperty("tos_url").GetString());
        using (var tos = await c.Http.GetAsync(asked.GetProperty("tos_url").GetString()))
            Assert.True(tos.IsSuccessStatusCode);

        await c.ControlAsync("consent?ask=false");
        var notAsked = await Compliance(2);
        // The fields must still be present when consent is off, since GetProperty throws on a
        // missing one; only their text is empty.
        foreach (var field in new[] { "header", "content", "tos_text", "pp_text", "tos_url", "pp_url", "ok_text" })
            Assert.Equal("", notAsked.GetProperty(field).GetString());

        // Reset brings back the start option, AskConsent = true, over the control's false.
        await c.ControlAsync("reset");
        Assert.NotEqual("", (await Compliance(3)).GetProperty("header").GetString());
    }

    /// <summary>
    /// Reserialising drops whitespace between tokens, but property order still counts:
    /// {"a":1,"b":2} does not equal {"b":2,"a":1}.
    /// </summary>
    private static bool JsonEquals(string a, string b) =>
        JsonSerializer.Serialize(JsonDocument.Parse(a)) == JsonSerializer.Serialize(JsonDocument.Parse(b));
}
