/*
 * Defines the JSON answers as immutable records, with a ComplianceContent nested inside each
 * UserAnswer. The attributes fix the wire keys, so a C# property can be renamed without changing
 * the JSON, while editing an attribute string changes what clients read.
 */
using System.Text.Json.Serialization;

namespace WordIdle.Collector;

/// <summary>Texts of the consent dialog. An empty header tells the SDK no consent is needed.</summary>
internal sealed record ComplianceContent(
    [property: JsonPropertyName("header")] string Header,
    [property: JsonPropertyName("content")] string Content,
    [property: JsonPropertyName("tos_text")] string TosText,
    [property: JsonPropertyName("pp_text")] string PpText,
    [property: JsonPropertyName("tos_url")] string TosUrl,
    [property: JsonPropertyName("pp_url")] string PpUrl,
    [property: JsonPropertyName("ok_text")] string OkText)
{
    /// <summary>
    /// One instance can be shared between answers because the record's properties are init-only.
    /// </summary>
    public static readonly ComplianceContent None = new("", "", "", "", "", "", "");

    /// <summary>
    /// The base is joined as it stands, so it must not end in a slash: "x/" would give
    /// "x//v2/terms".
    /// </summary>
    public static ComplianceContent Ask(string baseUrl) => new(
        "Your privacy",
        "WordIdle sends anonymous play statistics to this computer's local collector to improve the game. Tap OK to continue.",
        "Terms of Use",
        "Privacy Policy",
        baseUrl + "/v2/terms",
        baseUrl + "/v2/privacy",
        "OK");
}

/// <summary>
/// The consent texts serialize as an object of their own under compliance_content, not as flat keys
/// beside user_id.
/// </summary>
internal sealed record UserAnswer(
    [property: JsonPropertyName("user_id")] string UserId,
    [property: JsonPropertyName("compliance_content")] ComplianceContent ComplianceContent,
    [property: JsonPropertyName("country_code")] string CountryCode,
    [property: JsonPropertyName("is_first_open")] bool IsFirstOpen);

/// <summary>Answer of /open and the data endpoints. A duplicate is a retry already stored.</summary>
internal sealed record Ack(
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("duplicate")] bool Duplicate);

internal sealed record ErrorAnswer([property: JsonPropertyName("error")] string Error);
