using System.Globalization;
using System.Text;
using System.Text.Json;

namespace QuarlSDK.DataModels
{
    /// <summary>A record with a fixed JSON form: its fields are written in declaration order and read by name.</summary>
    public interface IJsonRecord
    {
        /// <summary>Writes the record's fields (no braces) in their wire order.</summary>
        void WriteJson(QuarlJsonWriter w);

        /// <summary>Reads one field; unknown names are ignored.</summary>
        void ReadJson(string name, JsonElement value);
    }

    /// <summary>Compact JSON writer: no white space, absent text as "", absent lists as [].</summary>
    public sealed class QuarlJsonWriter
    {
        private readonly StringBuilder _sb;
        private bool _needComma;

        public QuarlJsonWriter(int capacity = 512) { _sb = new StringBuilder(capacity); }

        private void Name(string name)
        {
            if (_needComma) _sb.Append(',');
            AppendString(_sb, name);
            _sb.Append(':');
            _needComma = true;
        }

        public void Field(string name, string? value) { Name(name); AppendString(_sb, value ?? ""); }
        public void Field(string name, long value) { Name(name); _sb.Append(value.ToString(CultureInfo.InvariantCulture)); }
        public void Field(string name, int value) { Name(name); _sb.Append(value.ToString(CultureInfo.InvariantCulture)); }
        public void Field(string name, bool value) { Name(name); _sb.Append(value ? "true" : "false"); }
        public void Field(string name, double value) { Name(name); _sb.Append(Number(value)); }

        public void StringList(string name, IReadOnlyList<string>? list)
        {
            Name(name);
            _sb.Append('[');
            if (list is not null)
                for (int i = 0; i < list.Count; i++)
                {
                    if (i > 0) _sb.Append(',');
                    AppendString(_sb, list[i] ?? "");
                }
            _sb.Append(']');
        }

        public void Record<T>(string name, T? record) where T : class, IJsonRecord, new()
        {
            Name(name);
            Object(record ?? new T());
        }

        public void RecordList<T>(string name, IReadOnlyList<T>? list) where T : class, IJsonRecord, new()
        {
            Name(name);
            _sb.Append('[');
            if (list is not null)
                for (int i = 0; i < list.Count; i++)
                {
                    if (i > 0) _sb.Append(',');
                    Object(list[i] ?? new T());
                }
            _sb.Append(']');
        }

        /// <summary>Writes a payload value of a generic record: text, a number, a flag or a nested record.</summary>
        public void Value<T>(string name, T value)
        {
            switch (value)
            {
                case null: Field(name, ""); break;
                case string s: Field(name, s); break;
                case bool b: Field(name, b); break;
                case int i: Field(name, i); break;
                case long l: Field(name, l); break;
                case float f: Field(name, (double)f); break;
                case double d: Field(name, d); break;
                case IJsonRecord r: Name(name); Object(r); break;
                default: Field(name, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
            }
        }

        public void Object(IJsonRecord record)
        {
            _sb.Append('{');
            _needComma = false;
            record.WriteJson(this);
            _sb.Append('}');
            _needComma = true;
        }

        public override string ToString() => _sb.ToString();

        /// <summary>The platform's plain round-trip form; JSON has no NaN or infinity, so those are written as 0.</summary>
        public static string Number(double value) =>
            double.IsFinite(value) ? value.ToString("R", CultureInfo.InvariantCulture) : "0";

        /// <summary>Appends <paramref name="s"/> as a JSON string literal (quotes, escapes; lone surrogates become U+FFFD).</summary>
        public static void AppendString(StringBuilder sb, string s)
        {
            sb.Append('"');
            AppendEscaped(sb, s);
            sb.Append('"');
        }

        /// <summary>Appends the escaped content of a JSON string without the quotes.</summary>
        public static void AppendEscaped(StringBuilder sb, string s)
        {
            for (int i = 0; i < s.Length; i++)
            {
                char c = s[i];
                switch (c)
                {
                    case '"': sb.Append("\\\""); break;
                    case '\\': sb.Append("\\\\"); break;
                    case '\n': sb.Append("\\n"); break;
                    case '\r': sb.Append("\\r"); break;
                    case '\t': sb.Append("\\t"); break;
                    case '\b': sb.Append("\\b"); break;
                    case '\f': sb.Append("\\f"); break;
                    default:
                        if (c < 0x20 || c == '\u2028' || c == '\u2029')
                            sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                        else if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                        {
                            sb.Append(c).Append(s[i + 1]);
                            i++;
                        }
                        else if (char.IsSurrogate(c))
                            sb.Append('\uFFFD');
                        else
                            sb.Append(c);
                        break;
                }
            }
        }
    }

    /// <summary>Typed readers for <see cref="IJsonRecord.ReadJson"/>. A JSON null keeps the current value; a value of the wrong kind is a format error.</summary>
    public static class JsonRead
    {
        public static string Text(JsonElement v, string current) => v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? current,
            JsonValueKind.Null => current,
            _ => throw new FormatException($"expected text, found {v.ValueKind}"),
        };

        public static long Long(JsonElement v, long current)
        {
            if (v.ValueKind == JsonValueKind.Null) return current;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long l)) return l;
            throw new FormatException($"expected an integer, found {v.ValueKind}");
        }

        public static int Int(JsonElement v, int current)
        {
            if (v.ValueKind == JsonValueKind.Null) return current;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
            throw new FormatException($"expected an integer, found {v.ValueKind}");
        }

        public static double Double(JsonElement v, double current)
        {
            if (v.ValueKind == JsonValueKind.Null) return current;
            if (v.ValueKind == JsonValueKind.Number) return v.GetDouble();
            throw new FormatException($"expected a number, found {v.ValueKind}");
        }

        public static bool Bool(JsonElement v, bool current) => v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Null => current,
            _ => throw new FormatException($"expected true or false, found {v.ValueKind}"),
        };

        public static List<string> TextList(JsonElement v, List<string> current)
        {
            if (v.ValueKind == JsonValueKind.Null) return current;
            if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"expected a list, found {v.ValueKind}");
            var list = new List<string>(v.GetArrayLength());
            foreach (var e in v.EnumerateArray()) list.Add(Text(e, ""));
            return list;
        }

        public static T? Record<T>(JsonElement v, T? current) where T : class, IJsonRecord, new()
        {
            if (v.ValueKind == JsonValueKind.Null) return current;
            if (v.ValueKind != JsonValueKind.Object) throw new FormatException($"expected an object, found {v.ValueKind}");
            return QuarlJson.ReadObject<T>(v);
        }

        public static List<T> RecordList<T>(JsonElement v, List<T> current) where T : class, IJsonRecord, new()
        {
            if (v.ValueKind == JsonValueKind.Null) return current;
            if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"expected a list, found {v.ValueKind}");
            var list = new List<T>(v.GetArrayLength());
            foreach (var e in v.EnumerateArray())
            {
                if (e.ValueKind == JsonValueKind.Null) continue;
                if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"expected an object, found {e.ValueKind}");
                list.Add(QuarlJson.ReadObject<T>(e));
            }
            return list;
        }

        /// <summary>Reads a generic payload value (text, number or flag); a text payload also takes a nested JSON value as its raw text.</summary>
        public static T Value<T>(JsonElement v, T current)
        {
            object? c = current;
            object r;
            if (typeof(T) == typeof(string))
                r = v.ValueKind is JsonValueKind.Object or JsonValueKind.Array ? v.GetRawText() : Text(v, (string?)c ?? "");
            else if (typeof(T) == typeof(int)) r = Int(v, (int)c!);
            else if (typeof(T) == typeof(long)) r = Long(v, (long)c!);
            else if (typeof(T) == typeof(double)) r = Double(v, (double)c!);
            else if (typeof(T) == typeof(bool)) r = Bool(v, (bool)c!);
            else throw new FormatException($"unsupported payload type {typeof(T).Name}");
            return (T)r;
        }
    }
}

namespace QuarlSDK
{
    using QuarlSDK.DataModels;

    /// <summary>The SDK's JSON utility: records to compact JSON and back.</summary>
    public static class QuarlJson
    {
        public static string ToJson(IJsonRecord record)
        {
            var w = new QuarlJsonWriter();
            w.Object(record);
            return w.ToString();
        }

        /// <summary>
        /// Parses one record. Empty text or the JSON null yields none; malformed JSON, a top level that is
        /// not an object, or a field of the wrong kind throws (callers treat that as a failed parse).
        /// </summary>
        public static T? FromJson<T>(string? json) where T : class, IJsonRecord, new()
        {
            if (string.IsNullOrWhiteSpace(json)) return null;
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Null) return null;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"expected an object, found {root.ValueKind}");
            return ReadObject<T>(root);
        }

        internal static T ReadObject<T>(JsonElement e) where T : class, IJsonRecord, new()
        {
            var r = new T();
            foreach (var p in e.EnumerateObject()) r.ReadJson(p.Name, p.Value);
            return r;
        }
    }
}
