/*
 * Holds the table of record kinds the collector accepts and turns a request body into a checked
 * ParsedRecord. The private constructor makes the static instances the whole set, and each joins
 * the shared head fields with its own. Parse takes a body through UTF-8 decoding, JSON parsing,
 * the field checks and the user id rule, and stops at the first failure with a reason. The stores
 * then key on the extracted values and keep the body text.
 */
using System.Text;
using System.Text.Json;

namespace WordIdle.Collector;

internal enum FieldKind { Text, Integer, Number, Boolean }

/// <summary>One endpoint of the SDK: its path under /v2, the stored type name and the fields a record must carry.</summary>
internal sealed class RecordKind
{
    // The head every outgoing record carries; the SDK always writes these.
    private static readonly (string Name, FieldKind Kind)[] BaseFields =
    [
        ("platform", FieldKind.Text),
        ("creation_date", FieldKind.Integer),
        ("session_id", FieldKind.Integer),
        ("user_id", FieldKind.Text),
        ("order", FieldKind.Integer),
    ];

    /// <summary>
    /// Static fields initialise in textual order, so BaseFields has to stay above these instances
    /// and All below them. Otherwise the constructor would spread a null array, or All would hold
    /// nulls.
    /// </summary>
    public static readonly RecordKind User = new("user", "/user", 0, requiresUser: false);
    public static readonly RecordKind Init = new("init", "/open/init", 1, requiresUser: false, ("is_first_open", FieldKind.Boolean));
    public static readonly RecordKind Open = new("open", "/open", 3, requiresUser: true,
        ("is_first_open", FieldKind.Boolean), ("update_ab", FieldKind.Boolean));
    /// <summary>
    /// The two times must be whole numbers, while duration may carry a fraction such as 12.5.
    /// </summary>
    public static readonly RecordKind Session = new("session", "/data/session", 2, requiresUser: true,
        ("start_time", FieldKind.Integer), ("end_time", FieldKind.Integer), ("duration", FieldKind.Number));
    public static readonly RecordKind Progression = new("progression", "/data/progression", 4, requiresUser: true,
        ("type", FieldKind.Text), ("level", FieldKind.Text), ("level_try_count", FieldKind.Integer));
    public static readonly RecordKind Event = new("event", "/data/event", 5, requiresUser: true,
        ("type", FieldKind.Text), ("level", FieldKind.Text));
    public static readonly RecordKind Monitoring = new("monitoring", "/data/monitoring", 6, requiresUser: true,
        ("type", FieldKind.Text));
    public static readonly RecordKind Revenue = new("revenue", "/data/revenue", 7, requiresUser: true,
        ("type", FieldKind.Text));
    public static readonly RecordKind Transaction = new("transaction", "/data/transaction", 9, requiresUser: true,
        ("type", FieldKind.Text), ("amount", FieldKind.Integer), ("final_amount", FieldKind.Integer));

    /// <summary>
    /// Count seeds a zero from this list for each kind, so a kind left out would show up only once
    /// a record of it is stored.
    /// </summary>
    public static readonly RecordKind[] All = [User, Init, Open, Session, Progression, Event, Monitoring, Revenue, Transaction];

    private readonly (string Name, FieldKind Kind)[] _fields;

    private RecordKind(string name, string path, int requestType, bool requiresUser, params (string, FieldKind)[] own)
    {
        Name = name;
        Path = path;
        RequestType = requestType;
        RequiresUser = requiresUser;
        // The head comes first and Parse checks in this order, so a body lacking both platform and
        // type is reported for platform.
        _fields = [.. BaseFields, .. own];
    }

    /// <summary>
    /// Written to the type column of stored rows. The retry lookup for user requests has 'user' as
    /// a literal in its SQL, so renaming a kind cuts it off from rows already stored.
    /// </summary>
    public string Name { get; }
    public string Path { get; }
    public int RequestType { get; }

    /// <summary>
    /// The user and init records are made before the SDK holds both answers, so their user id is empty;
    /// every later record carries the id the user answer gave.
    /// </summary>
    public bool RequiresUser { get; }

    /// <summary>Parses and checks a body; returns null with a reason when it is not this record's JSON.</summary>
    public ParsedRecord? Parse(byte[] body, out string error)
    {
        string text;
        try
        {
            // The strict decoder throws on bad bytes instead of putting in replacement characters,
            // so the text encodes back to the same bytes and its hash stands for the body
            // received.
            text = StrictUtf8.GetString(body);
        }
        catch (DecoderFallbackException)
        {
            error = "body is not UTF-8";
            return null;
        }

        JsonDocument doc;
        try
        {
            // Nesting deeper than 32 levels also throws JsonException, so it is reported as not
            // JSON.
            doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 32 });
        }
        catch (JsonException)
        {
            error = "body is not JSON";
            return null;
        }

        using (doc)
        {
            var root = doc.RootElement;
            // TryGetProperty throws on anything but an object, so a body such as [] or 5 has to be
            // turned away first.
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "body is not a JSON object";
                return null;
            }

            foreach (var (name, kind) in _fields)
            {
                // A JSON null fails Matches like a missing field. Fields not listed are ignored.
                if (!root.TryGetProperty(name, out var value) || !Matches(value, kind))
                {
                    error = $"field '{name}' missing or not {Describe(kind)}";
                    return null;
                }
            }

            var userId = root.GetProperty("user_id").GetString()!;
            if (RequiresUser && userId.Length == 0)
            {
                error = "field 'user_id' is empty";
                return null;
            }

            // An empty error goes with success. The idfv and idfa are optional: absent or not a
            // string, they become empty instead of failing the body.
            error = "";
            return new ParsedRecord(
                text,
                userId,
                root.GetProperty("order").GetInt64(),
                root.GetProperty("creation_date").GetInt64(),
                TextOrEmpty(root, "idfv"),
                TextOrEmpty(root, "idfa"));
        }
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Integer is narrower than Number: 3.5 and 9223372036854775808 pass as Number but not as
    /// Integer, because TryGetInt64 refuses fractions and values beyond 64 bits.
    /// </summary>
    private static bool Matches(JsonElement value, FieldKind kind) => kind switch
    {
        FieldKind.Text => value.ValueKind == JsonValueKind.String,
        FieldKind.Integer => value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out _),
        FieldKind.Number => value.ValueKind == JsonValueKind.Number,
        FieldKind.Boolean => value.ValueKind is JsonValueKind.True or JsonValueKind.False,
        _ => false,
    };

    private static string Describe(FieldKind kind) => kind switch
    {
        FieldKind.Text => "a string",
        FieldKind.Integer => "an integer",
        FieldKind.Number => "a number",
        _ => "a boolean",
    };

    private static string TextOrEmpty(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
}

/// <summary>An accepted body with the fields the store keys on.</summary>
internal sealed record ParsedRecord(string Body, string UserId, long Order, long CreatedMs, string Idfv, string Idfa);
