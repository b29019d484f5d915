using System.Globalization;
using System.Text;
using System.Text.Json;

namespace QuarlSDK.DataModels
{
    /// <summary>A record with a fixed JSON form: its fields are written in wire order and read by name (see <see cref="JsonFields{T}"/>).</summary>
    public interface IJsonRecord
    {
        /// <summary>Writes the record's fields (no braces) in their wire order.</summary>
        void WriteJson(QuarlJsonWriter w);

        /// <summary>Reads the fields of a JSON object; unknown names are ignored, missing ones keep their values.</summary>
        void ReadJson(JsonElement obj);
    }

    /// <summary>A reference to one field of a record: one accessor both reads and writes it.</summary>
    public delegate ref TV FieldRef<in T, TV>(T record);

    /// <summary>
    /// A record type's JSON fields, each named once (wire name, accessor, kind) in wire order. Built once per type:
    /// writing walks the list; reading takes the fields in list order and looks a name up only when the text has
    /// them in another order, so unknown names are ignored and missing ones keep their defaults.
    /// </summary>
    public sealed class JsonFields<T> where T : class
    {
        private IJsonField<T>[] _fields = [];
        private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);

        /// <summary>A table for a derived record that starts with this one's fields.</summary>
        public JsonFields<TDerived> Then<TDerived>() where TDerived : class, T
        {
            var derived = new JsonFields<TDerived>();
            foreach (var f in _fields) derived.Add(f);
            return derived;
        }

        public void Write(QuarlJsonWriter w, T record)
        {
            foreach (var f in _fields) f.Write(w.Named(f.QuotedName), record);
        }

        /// <summary>Reads every field of <paramref name="obj"/>, a JSON object.</summary>
        public void Read(T record, JsonElement obj)
        {
            int next = 0;
            foreach (var p in obj.EnumerateObject())
            {
                int at = next;
                if (at >= _fields.Length || !p.NameEquals(_fields[at].Utf8Name))
                    if (!_byName.TryGetValue(p.Name, out at)) continue;
                _fields[at].Read(record, p.Value);
                next = at + 1;
            }
        }

        public JsonFields<T> Text(string name, FieldRef<T, string> f) => Add(new RefField<string, TextKind>(name, f));
        public JsonFields<T> Long(string name, FieldRef<T, long> f) => Add(new RefField<long, LongKind>(name, f));
        public JsonFields<T> Int(string name, FieldRef<T, int> f) => Add(new RefField<int, IntKind>(name, f));
        public JsonFields<T> Double(string name, FieldRef<T, double> f) => Add(new RefField<double, DoubleKind>(name, f));
        public JsonFields<T> Bool(string name, FieldRef<T, bool> f) => Add(new RefField<bool, BoolKind>(name, f));
        public JsonFields<T> TextList(string name, FieldRef<T, List<string>> f) => Add(new RefField<List<string>, TextListKind>(name, f));
        public JsonFields<T> Value<TV>(string name, FieldRef<T, TV> f) => Add(new RefField<TV, ValueKind<TV>>(name, f));

        public JsonFields<T> Record<TR>(string name, FieldRef<T, TR?> f) where TR : class, IJsonRecord, new() =>
            Add(new RefField<TR?, RecordKind<TR>>(name, f));

        public JsonFields<T> RecordList<TR>(string name, FieldRef<T, List<TR>> f) where TR : class, IJsonRecord, new() =>
            Add(new RefField<List<TR>, RecordListKind<TR>>(name, f));

        /// <summary>A text field behind a property (no field to refer to).</summary>
        public JsonFields<T> Text(string name, Func<T, string> get, Action<T, string> set) => Add(new PropertyField<string, TextKind>(name, get, set));

        /// <summary>An integer kept as another type (an enumeration by its number).</summary>
        public JsonFields<T> Int(string name, Func<T, int> get, Action<T, int> set) => Add(new PropertyField<int, IntKind>(name, get, set));

        private JsonFields<T> Add(IJsonField<T> field)
        {
            _byName.Add(field.Name, _fields.Length);
            _fields = [.. _fields, field];
            return this;
        }

        private abstract class Field(string name) : IJsonField<T>
        {
            public string Name { get; } = name;
            public string QuotedName { get; } = QuarlJsonWriter.QuotedName(name);
            public byte[] Utf8Name { get; } = Encoding.UTF8.GetBytes(name);

            public abstract void Write(QuarlJsonWriter w, T record);
            public abstract void Read(T record, JsonElement value);
        }

        private sealed class RefField<TV, TKind>(string name, FieldRef<T, TV> field) : Field(name) where TKind : IJsonKind<TV>
        {
            public override void Write(QuarlJsonWriter w, T record) => TKind.Write(w, field(record));

            public override void Read(T record, JsonElement value)
            {
                ref TV x = ref field(record);
                x = TKind.Read(value, x);
            }
        }

        private sealed class PropertyField<TV, TKind>(string name, Func<T, TV> get, Action<T, TV> set) : Field(name) where TKind : IJsonKind<TV>
        {
            public override void Write(QuarlJsonWriter w, T record) => TKind.Write(w, get(record));
            public override void Read(T record, JsonElement value) => set(record, TKind.Read(value, get(record)));
        }
    }

    /// <summary>One entry of a <see cref="JsonFields{T}"/> table; a base record's entries serve its derived records too.</summary>
    internal interface IJsonField<in T>
    {
        string Name { get; }
        string QuotedName { get; }
        byte[] Utf8Name { get; }

        /// <summary>Writes the value after its name.</summary>
        void Write(QuarlJsonWriter w, T record);

        void Read(T record, JsonElement value);
    }

    /// <summary>How a value of one type is written and read; static, so a table entry calls it without a delegate.</summary>
    internal interface IJsonKind<TV>
    {
        static abstract void Write(QuarlJsonWriter w, TV value);
        static abstract TV Read(JsonElement v, TV current);
    }

    internal readonly struct TextKind : IJsonKind<string>
    {
        public static void Write(QuarlJsonWriter w, string value) => w.TextValue(value);
        public static string Read(JsonElement v, string current) => JsonRead.Text(v, current);
    }

    internal readonly struct LongKind : IJsonKind<long>
    {
        public static void Write(QuarlJsonWriter w, long value) => w.LongValue(value);
        public static long Read(JsonElement v, long current) => JsonRead.Long(v, current);
    }

    internal readonly struct IntKind : IJsonKind<int>
    {
        public static void Write(QuarlJsonWriter w, int value) => w.LongValue(value);
        public static int Read(JsonElement v, int current) => JsonRead.Int(v, current);
    }

    internal readonly struct DoubleKind : IJsonKind<double>
    {
        public static void Write(QuarlJsonWriter w, double value) => w.DoubleValue(value);
        public static double Read(JsonElement v, double current) => JsonRead.Double(v, current);
    }

    internal readonly struct BoolKind : IJsonKind<bool>
    {
        public static void Write(QuarlJsonWriter w, bool value) => w.BoolValue(value);
        public static bool Read(JsonElement v, bool current) => JsonRead.Bool(v, current);
    }

    internal readonly struct TextListKind : IJsonKind<List<string>>
    {
        public static void Write(QuarlJsonWriter w, List<string> value) => w.TextListValue(value);
        public static List<string> Read(JsonElement v, List<string> current) => JsonRead.TextList(v, current);
    }

    internal readonly struct ValueKind<TV> : IJsonKind<TV>
    {
        public static void Write(QuarlJsonWriter w, TV value) => w.AnyValue(value);
        public static TV Read(JsonElement v, TV current) => JsonRead.Value(v, current);
    }

    internal readonly struct RecordKind<TR> : IJsonKind<TR?> where TR : class, IJsonRecord, new()
    {
        public static void Write(QuarlJsonWriter w, TR? value) => w.Object(value ?? new TR());
        public static TR? Read(JsonElement v, TR? current) => JsonRead.Record(v, current);
    }

    internal readonly struct RecordListKind<TR> : IJsonKind<List<TR>> where TR : class, IJsonRecord, new()
    {
        public static void Write(QuarlJsonWriter w, List<TR> value) => w.RecordListValue(value);
        public static List<TR> Read(JsonElement v, List<TR> current) => JsonRead.RecordList(v, current);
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

        /// <summary>Starts a field whose name is already in its written form (<see cref="QuotedName"/>).</summary>
        internal QuarlJsonWriter Named(string quotedName)
        {
            if (_needComma) _sb.Append(',');
            _sb.Append(quotedName);
            _needComma = true;
            return this;
        }

        /// <summary>A field name as written: the JSON string and its colon.</summary>
        internal static string QuotedName(string name)
        {
            var sb = new StringBuilder(name.Length + 3);
            AppendString(sb, name);
            return sb.Append(':').ToString();
        }

        public void Field(string name, string? value) { Name(name); TextValue(value); }
        public void Field(string name, long value) { Name(name); LongValue(value); }
        public void Field(string name, int value) { Name(name); LongValue(value); }
        public void Field(string name, bool value) { Name(name); BoolValue(value); }
        public void Field(string name, double value) { Name(name); DoubleValue(value); }

        internal void TextValue(string? value) => AppendString(_sb, value ?? "");
        internal void LongValue(long value) => _sb.Append(CultureInfo.InvariantCulture, $"{value}");
        internal void BoolValue(bool value) => _sb.Append(value ? "true" : "false");

        /// <summary>The platform's plain round-trip form; JSON has no NaN or infinity, so those are written as 0.</summary>
        internal void DoubleValue(double value)
        {
            if (double.IsFinite(value)) _sb.Append(CultureInfo.InvariantCulture, $"{value:R}");
            else _sb.Append('0');
        }

        public void StringList(string name, IReadOnlyList<string>? list)
        {
            Name(name);
            TextListValue(list);
        }

        internal void TextListValue(IReadOnlyList<string>? list)
        {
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
            RecordListValue(list);
        }

        internal void RecordListValue<T>(IReadOnlyList<T>? list) where T : class, IJsonRecord, new()
        {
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
            Name(name);
            AnyValue(value);
        }

        internal void AnyValue<T>(T value)
        {
            switch (value)
            {
                case null: TextValue(""); break;
                case string s: TextValue(s); break;
                case bool b: BoolValue(b); break;
                case int i: LongValue(i); break;
                case long l: LongValue(l); break;
                case float f: DoubleValue(f); break;
                case double d: DoubleValue(d); break;
                case IJsonRecord r: Object(r); break;
                default: TextValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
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

        /// <summary>Empties the writer for the next record, keeping its buffer.</summary>
        internal void Clear()
        {
            _sb.Clear();
            _needComma = false;
        }

        internal int Capacity => _sb.Capacity;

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

    /// <summary>Typed readers for the kinds of <see cref="JsonFields{T}"/>. A JSON null keeps the current value; a value of the wrong kind is a format error.</summary>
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
        // One writer per thread, reused: a record costs its string, not the builder's growing buffers as well.
        [ThreadStatic] private static QuarlJsonWriter? t_writer;
        private const int KeptWriterCapacity = 16 * 1024;

        public static string ToJson(IJsonRecord record)
        {
            var w = t_writer ?? new QuarlJsonWriter();
            t_writer = null; // a record that writes another one inside takes a writer of its own
            try
            {
                w.Clear();
                w.Object(record);
                return w.ToString();
            }
            finally
            {
                if (w.Capacity <= KeptWriterCapacity) t_writer = w;
            }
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
            r.ReadJson(e);
            return r;
        }
    }
}
