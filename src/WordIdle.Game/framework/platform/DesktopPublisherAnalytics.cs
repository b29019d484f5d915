/*
 * Appends analytics events to a local file and answers configuration lookups from a JSON object
 * held in memory. The constructor only settles the two file paths; Initialize then makes a single
 * attempt to load the configuration and tells subscribers if it succeeded. Until a load succeeds,
 * GetBool and GetString return the caller's default. The four event methods all go through Append,
 * which doesn't check IsReady, so events sent before Initialize are written too. File access
 * errors and malformed JSON are logged, not thrown to the game.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using _Main.Scripts.Managers;
using Sarn.Kett.Analytics;
using WordIdle.Engine;

namespace WordIdle.Game.Platform
{
    /// <summary>
    /// The publisher's analytics SDK on the desktop: level and custom events are appended as JSON lines to
    /// "publisher_events.jsonl" in the data folder; the remote configuration is a JSON object read from
    /// "remote-config.json" in the data folder (the older "remote_config.json" when only that exists), or from
    /// the file given to the host (--remote-config) or named by WORDIDLE_REMOTE_CONFIG.
    /// </summary>
    public sealed class DesktopPublisherAnalytics : IPublisherAnalytics, IPublisherReadiness, IRemoteConfigSource
    {
        public const string EVENTS_FILE = "publisher_events.jsonl";
        public const string REMOTE_CONFIG_FILE = "remote-config.json";
        /// <summary>The name the file had before; still read when the new one is absent.</summary>
        public const string OLD_REMOTE_CONFIG_FILE = "remote_config.json";
        public const string ENV_REMOTE_CONFIG = "WORDIDLE_REMOTE_CONFIG";
        /// <summary>A configuration larger than this is not a configuration; it is refused unread.</summary>
        public const long MAX_REMOTE_CONFIG_BYTES = 1 << 20;

        private readonly string _eventsPath;
        private readonly string _remoteConfigPath;
        /// <summary>
        /// Filled by TryReadConfig alone. Keys match case-sensitively, and the values are clones
        /// that don't depend on the parsed document.
        /// </summary>
        private readonly Dictionary<string, JsonElement> _config = new(StringComparer.Ordinal);
        /// <summary>
        /// Outcome of the latest write in Append. A success clears it, so the next failure after
        /// that is logged again.
        /// </summary>
        private bool _writeFailed;

        /// <param name="dataPath">the data folder</param>
        /// <param name="remoteConfigPath">the configuration file; null reads the environment, then the data folder</param>
        public DesktopPublisherAnalytics(string dataPath, string? remoteConfigPath = null)
        {
            _eventsPath = Path.Combine(dataPath, EVENTS_FILE);
            string? fromEnv = Environment.GetEnvironmentVariable(ENV_REMOTE_CONFIG);
            // Only a null argument falls through to the environment, and a blank variable counts
            // as unset. A relative path in the variable is made absolute here, so a later change
            // of the working directory doesn't move it; the argument is kept as given.
            _remoteConfigPath = remoteConfigPath
                ?? (string.IsNullOrWhiteSpace(fromEnv) ? DataFolderConfig(dataPath) : Path.GetFullPath(fromEnv));
        }

        private static string DataFolderConfig(string dataPath)
        {
            string current = Path.Combine(dataPath, REMOTE_CONFIG_FILE);
            string old = Path.Combine(dataPath, OLD_REMOTE_CONFIG_FILE);
            // With both files present the new name wins; with neither, the new name is still
            // returned, so the "no remote configuration" log line shows that one. The choice is
            // made once, at construction.
            return !File.Exists(current) && File.Exists(old) ? old : current;
        }

        public string EventsPath => _eventsPath;
        public string RemoteConfigPath => _remoteConfigPath;

        /// <summary>Set once <see cref="Initialize"/> has run.</summary>
        public bool IsReady { get; private set; }

        /// <summary>Whether a remote configuration was read.</summary>
        public bool IsConfigLoaded { get; private set; }

        /// <summary>
        /// Raised at most once, from Initialize. A handler added after that isn't called, so late
        /// subscribers need to check IsConfigLoaded.
        /// </summary>
        public event Action? ConfigLoaded;

        /// <summary>Reads the remote configuration (raising <see cref="ConfigLoaded"/> when there is one) and becomes ready.</summary>
        public void Initialize()
        {
            if (IsReady) return;
            // Set before the read, so a handler that calls Initialize again returns at once, and a
            // failed read isn't retried. Ready therefore means the load was attempted, not that
            // there is a configuration.
            IsReady = true;
            if (TryReadConfig()) RaiseConfigLoaded();
        }

        // ---------------- events ----------------

        public void LevelStarted(int level, IReadOnlyDictionary<string, object>? parameters) => Append("level_started", null, level, parameters);
        public void LevelCompleted(int level, IReadOnlyDictionary<string, object>? parameters) => Append("level_completed", null, level, parameters);
        public void LevelFailed(int level, IReadOnlyDictionary<string, object>? parameters) => Append("level_failed", null, level, parameters);
        public void CustomEvent(string type, int level) => Append("custom_event", type, level, null);

        /// <summary>
        /// Builds the whole line in memory, then opens, appends and closes the file for each event.
        /// LevelStarted(3, null) gives an object with "time", "event":"level_started" and
        /// "level":3; "type" and "parameters" are left out when null.
        /// </summary>
        private void Append(string kind, string? type, int level, IReadOnlyDictionary<string, object>? parameters)
        {
            var buffer = new ArrayBufferWriter<byte>(256);
            // The writer holds back output until it is flushed, and disposing it does that. The
            // block must therefore end before buffer.WrittenSpan is read below.
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("time", Time.UtcNow.ToString("O", CultureInfo.InvariantCulture));
                w.WriteString("event", kind);
                if (type is not null) w.WriteString("type", type);
                w.WriteNumber("level", level);
                if (parameters is not null)
                {
                    w.WritePropertyName("parameters");
                    w.WriteStartObject();
                    foreach (var (key, value) in parameters) WriteValue(w, key, value);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            try
            {
                // Append mode creates a missing file but not a missing folder; that case ends in
                // the catch below as an IOException. The sharing mode lets another program keep
                // the file open meanwhile.
                using var file = new FileStream(_eventsPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                file.Write(buffer.WrittenSpan);
                // The JSON is unindented and line breaks inside strings are escaped, so this is
                // the only newline and one event takes exactly one line.
                file.WriteByte((byte)'\n');
                _writeFailed = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // One line per failing stretch, not one per event.
                if (!_writeFailed) Log.Warning("Publisher analytics: cannot write " + _eventsPath + ": " + e.Message);
                _writeFailed = true;
            }
        }

        private static void WriteValue(Utf8JsonWriter w, string key, object? value)
        {
            // Case order matters. WriteNumber throws on NaN and infinity, so the guards let those
            // drop to the IFormattable case, which writes them as text. Types without a case of
            // their own, such as decimal, land there too: 1.5m becomes the string "1.5", whatever
            // the machine's culture.
            switch (value)
            {
                case null: w.WriteNull(key); break;
                case bool b: w.WriteBoolean(key, b); break;
                case int i: w.WriteNumber(key, i); break;
                case long l: w.WriteNumber(key, l); break;
                case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
                case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
                case IFormattable f: w.WriteString(key, f.ToString(null, CultureInfo.InvariantCulture)); break;
                default: w.WriteString(key, value.ToString()); break;
            }
        }

        // ---------------- remote configuration ----------------

        public bool GetBool(string key, bool defaultValue)
        {
            if (!_config.TryGetValue(key, out var v)) return defaultValue;
            // Accepts several spellings of a flag: true, 1, "1" and " True " all give true, and
            // any non-zero number does as well. Text such as "yes", null, arrays and objects give
            // the default.
            switch (v.ValueKind)
            {
                case JsonValueKind.True: return true;
                case JsonValueKind.False: return false;
                case JsonValueKind.Number: return v.TryGetDouble(out var d) ? d != 0 : defaultValue;
                case JsonValueKind.String:
                    string s = (v.GetString() ?? "").Trim();
                    if (bool.TryParse(s, out var b)) return b;
                    if (s == "1") return true;
                    if (s == "0") return false;
                    return defaultValue;
                default: return defaultValue;
            }
        }

        public string GetString(string key, string defaultValue)
        {
            if (!_config.TryGetValue(key, out var v)) return defaultValue;
            // Numbers keep the exact text of the file, so 1.50 is returned as "1.50". Null and
            // objects give the default.
            return v.ValueKind switch
            {
                JsonValueKind.String => v.GetString() ?? defaultValue,
                JsonValueKind.Number => v.GetRawText(),
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                // a list of numbers, as the price lists are written: [0, 0, 80, 640]
                JsonValueKind.Array => JoinArray(v) ?? defaultValue,
                _ => defaultValue,
            };
        }

        /// <summary>
        /// Turns [0, 0, 80, 640] into "0,0,80,640", the comma-separated form RemoteExtensions
        /// splits. One item of another kind, such as true or a nested array, rejects the whole
        /// list, and the caller gets its default. An empty array gives empty text, not the default.
        /// </summary>
        private static string? JoinArray(JsonElement array)
        {
            var sb = new StringBuilder();
            foreach (var item in array.EnumerateArray())
            {
                if (item.ValueKind is not (JsonValueKind.Number or JsonValueKind.String)) return null;
                if (sb.Length > 0) sb.Append(',');
                sb.Append(item.ValueKind == JsonValueKind.String ? item.GetString() : item.GetRawText());
            }
            return sb.ToString();
        }

        /// <summary>Reads the file into the configuration; false (reported, current values kept) when absent or unusable.</summary>
        private bool TryReadConfig()
        {
            string path = _remoteConfigPath;
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists)
                {
                    Log.Info("Publisher analytics: no remote configuration at " + path + "; built-in values stay");
                    return false;
                }
                // The size comes from the file's metadata, before any content is loaded. A file of
                // exactly 1,048,576 bytes is still accepted.
                if (info.Length > MAX_REMOTE_CONFIG_BYTES)
                {
                    Log.Warning("Publisher analytics: " + path + " ignored: larger than " + MAX_REMOTE_CONFIG_BYTES + " bytes");
                    return false;
                }
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    Log.Warning("Publisher analytics: " + path + " ignored: not a JSON object");
                    return false;
                }
                // Cleared only once parsing and the root check have passed, so a bad file can't
                // wipe values already held.
                _config.Clear();
                // Clone is needed because the document is disposed on return, and its elements
                // can't be read after that. If a name occurs twice, the last value wins.
                foreach (var p in doc.RootElement.EnumerateObject()) _config[p.Name] = p.Value.Clone();
                IsConfigLoaded = true;
                Log.Info("Publisher analytics: remote configuration read from " + path + " (" + _config.Count + " keys)");
                return true;
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Warning("Publisher analytics: " + path + " ignored: " + e.Message);
                return false;
            }
        }

        private void RaiseConfigLoaded()
        {
            var handlers = ConfigLoaded;
            if (handlers is null) return;
            // Handlers are called one by one so that an exception in one is logged without
            // stopping the others or escaping from Initialize.
            foreach (var d in handlers.GetInvocationList())
            {
                try { ((Action)d)(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
    }
}
