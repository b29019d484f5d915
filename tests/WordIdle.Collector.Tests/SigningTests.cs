/*
 * Checks which posts the collector accepts: a published vector pins RequestSignature.Sign, and a
 * table of named cases covers whole requests. The table holds a case name and the expected status,
 * and a switch in the test turns that name into the request to send. Every case starts a collector
 * of its own with an empty database, so the stored count afterwards shows whether this one request
 * got through.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace WordIdle.Collector.Tests;

public class SigningTests
{
    [Fact]
    public void Sign_matches_rfc4231_vector_as_lower_case_hex()
    {
        // RFC 4231 test case 2.
        Assert.Equal("5bdcc146bf60754e6a042426089575c75a003f089d2739839dec58b964ec3843",
            RequestSignature.Sign(Encoding.UTF8.GetBytes("what do ya want for nothing?"), "Jefe"));
    }

    public static TheoryData<string, HttpStatusCode> Cases => new()
    {
        { "signed as the SDK does", HttpStatusCode.OK },
        { "non-ASCII body signed over its UTF-8 bytes", HttpStatusCode.OK },
        { "wrong secret", HttpStatusCode.Unauthorized },
        { "missing signature", HttpStatusCode.Unauthorized },
        { "empty signature", HttpStatusCode.Unauthorized },
        { "upper-case hex", HttpStatusCode.Unauthorized },
        { "base64 of the right MAC", HttpStatusCode.Unauthorized },
        { "two signature headers", HttpStatusCode.Unauthorized },
        { "wrong app id", HttpStatusCode.Unauthorized },
        { "missing app id", HttpStatusCode.Unauthorized },
        { "body changed after signing", HttpStatusCode.Unauthorized },
        { "malformed body with wrong signature", HttpStatusCode.Unauthorized },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Request_is_accepted_only_with_app_id_and_exact_signature(string name, HttpStatusCode expected)
    {
        await using var c = await TestCollector.StartAsync();
        var body = Records.For(Records.Event, "u1", 1);
        // This is the right signature for the unchanged body. Some cases send it with another body
        // or in another form, and the end of the test looks for it in the answer.
        var good = TestCollector.Sign(body);
        // The raw MAC bytes let the base64 case carry the correct MAC in the wrong encoding, so
        // only the text form differs.
        var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(TestCollector.Secret), Encoding.UTF8.GetBytes(body));

        // The arms must match the names in Cases letter for letter, since an unknown name throws.
        // Where no signature is passed, PostAsync signs the body it is given, so the non-ASCII
        // case is signed correctly although good belongs to another body.
        using var res = name switch
        {
            "signed as the SDK does" => await c.PostAsync(Records.Event, body),
            "non-ASCII body signed over its UTF-8 bytes" => await c.PostAsync(Records.Event, Records.CustomEvent("u1", 1, "{\"word\": \"ÇAY ☕ 😀\"}")),
            "wrong secret" => await c.PostAsync(Records.Event, body, TestCollector.Sign(body, "other-secret")),
            "missing signature" => await c.PostAsync(Records.Event, body, edit: r => r.Headers.Remove("x-authorization")),
            "empty signature" => await c.PostAsync(Records.Event, body, signature: ""),
            "upper-case hex" => await c.PostAsync(Records.Event, body, good.ToUpperInvariant()),
            "base64 of the right MAC" => await c.PostAsync(Records.Event, body, Convert.ToBase64String(mac)),
            "two signature headers" => await c.PostAsync(Records.Event, body, edit: r => r.Headers.TryAddWithoutValidation("x-authorization", good)),
            "wrong app id" => await c.PostAsync(Records.Event, body, appId: "other-app"),
            "missing app id" => await c.PostAsync(Records.Event, body, appId: null),
            "body changed after signing" => await c.PostAsync(Records.Event, body.Replace("slot_unlocked", "slot_unlockeD"), good),
            "malformed body with wrong signature" => await c.PostAsync(Records.Event, "{not json", good),
            _ => throw new ArgumentException(name),
        };

        var text = await res.Content.ReadAsStringAsync();
        Assert.Equal(expected, res.StatusCode);
        // A refusal must not tell the caller which signature would have been right.
        Assert.DoesNotContain(good, text);
        // The database started empty, so an accepted request leaves exactly one event and a
        // refused one leaves none, even if the status were right.
        Assert.Equal(expected == HttpStatusCode.OK ? 1 : 0, await c.CountAsync("event"));
    }
}
