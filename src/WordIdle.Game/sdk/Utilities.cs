using System.Globalization;
using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using QuarlSDK.DataModels;
using WordIdle.Engine;

namespace QuarlSDK
{
    /// <summary>The platform's system-language values, in the order the language-code table is indexed by.</summary>
    public enum SystemLanguage
    {
        Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch,
        English, Estonian, Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic,
        Indonesian, Italian, Japanese, Korean, Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian,
        Russian, SerboCroatian, Slovak, Slovenian, Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese,
        ChineseSimplified, ChineseTraditional, Unknown,
    }

    /// <summary>How the device reaches the network.</summary>
    public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

    /// <summary>Moves a bare list through the JSON utility as {"dataArray": [...]}.</summary>
    public class Wrapper<T> : IJsonRecord where T : class, IJsonRecord, new()
    {
        public List<T> dataArray = new();

        private static readonly JsonFields<Wrapper<T>> Fields = new JsonFields<Wrapper<T>>()
            .RecordList<T>("dataArray", static r => ref r.dataArray);

        public void WriteJson(QuarlJsonWriter w) => Fields.Write(w, this);

        public void ReadJson(JsonElement obj) => Fields.Read(this, obj);
    }

    /// <summary>Clock, signature, language, connectivity and whole-file helpers shared by every request.</summary>
    public static class Utilities
    {
        private static readonly string[] IsoCodes =
        {
            "AF", "AR", "EU", "BY", "BG", "CA", "ZH", "CS", "DA", "NL",
            "EN", "ET", "FO", "FI", "FR", "DE", "EL", "IW", "HU", "IS",
            "IN", "IT", "JA", "KO", "LV", "LT", "NO", "PL", "PT", "RO",
            "RU", "SH", "SK", "SL", "ES", "SV", "TH", "TR", "UK", "VI",
            "ZH", "ZH", "EN",
        };

        /// <summary>The engine's version text, as sent in every record.</summary>
        public static readonly string EngineVersion =
            "WordIdle.Engine " + (typeof(World).Assembly.GetName().Version?.ToString() ?? "0.0.0");

        /// <summary>Network reachability; the host may replace the probe (tests do).</summary>
        public static Func<NetworkReachability> Reachability { get => ReachabilityProbe.Value; set => ReachabilityProbe.Value = value; }
        private static readonly WorldValue<Func<NetworkReachability>> ReachabilityProbe = new(ProbeReachability);

        /// <summary>Battery charge fraction 0..1, or -1 where the platform reports none.</summary>
        public static Func<float> BatteryLevel { get; set; } = static () => -1f;

        /// <summary>"Unknown", "Charging", "Discharging", "NotCharging" or "Full".</summary>
        public static Func<string> BatteryStatus { get; set; } = static () => "Unknown";

        public static long Timestamp() =>
            (long)(Time.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

        /// <summary>HMAC-SHA256 of the UTF-8 message under the UTF-8 key, as 64 lower-case hex digits.</summary>
        public static string SignString(string data, string secretKey) =>
            SignBytes(Encoding.UTF8.GetBytes(data ?? ""), Encoding.UTF8.GetBytes(secretKey ?? ""));

        /// <summary>HMAC-SHA256 of raw bytes, as 64 lower-case hex digits (the form of every signature).</summary>
        public static string SignBytes(ReadOnlySpan<byte> data, ReadOnlySpan<byte> key) =>
            Convert.ToHexStringLower(HMACSHA256.HashData(key, data));

        public static string GetISOCODE(SystemLanguage lang)
        {
            int i = (int)lang;
            return i >= 0 && i < IsoCodes.Length ? IsoCodes[i] : "EN";
        }

        /// <summary>The code of a language given by name (the engine reports the name); an unknown name gives "EN".</summary>
        public static string GetISOCODE(string? languageName) =>
            Enum.TryParse(languageName?.Replace("-", "").Replace(" ", ""), true, out SystemLanguage lang) && Enum.IsDefined(lang)
                ? GetISOCODE(lang)
                : "EN";

        public static string ConnectionType() => Reachability() switch
        {
            NetworkReachability.ReachableViaLocalAreaNetwork => "wifi",
            NetworkReachability.ReachableViaCarrierDataNetwork => "cellular",
            _ => "notReachable",
        };

        public static bool IsConnected() => Reachability() != NetworkReachability.NotReachable;

        /// <summary>The local offset from UTC now, as a signed duration (03:00:00, -05:00:00).</summary>
        public static string TimezoneOffsetText() =>
            TimeZoneInfo.Local.GetUtcOffset(Time.UtcNow).ToString("c", CultureInfo.InvariantCulture);

        /// <summary>True for an absolute http or https link (the only kinds the SDK opens).</summary>
        public static bool IsWebUrl(string? url, out Uri? uri)
        {
            uri = null;
            if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
            if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
            uri = u;
            return true;
        }

        // ---------------- custom JSON text ----------------

        /// <summary>
        /// {"key": "value",...} with every value as a JSON string in the platform's default text form.
        /// Keys and values are escaped, so any text makes valid JSON; absent values are left out.
        /// </summary>
        public static string BuildCustomJson(OrderedDictionary<string, object?>? fields)
        {
            var sb = new StringBuilder(64);
            sb.Append('{');
            bool first = true;
            if (fields is not null)
                foreach (var pair in fields)
                {
                    if (pair.Value is null) continue;
                    if (!first) sb.Append(',');
                    first = false;
                    sb.Append('"');
                    QuarlJsonWriter.AppendEscaped(sb, pair.Key);
                    sb.Append("\": \"");
                    QuarlJsonWriter.AppendEscaped(sb, ValueText(pair.Value));
                    sb.Append('"');
                }
            sb.Append('}');
            return sb.ToString();
        }

        public static string BuildCustomJson(CustomData? data) => BuildCustomJson(data?.fields);

        private static string ValueText(object value) => value switch
        {
            bool b => b ? "True" : "False",
            string s => s,
            char c => c.ToString(),
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? "",
        };

        public static List<T>? FromJsonArray<T>(string json) where T : class, IJsonRecord, new() =>
            QuarlJson.FromJson<Wrapper<T>>("{\"dataArray\":" + json + "}")?.dataArray;

        public static string ToJsonArray<T>(List<T> list) where T : class, IJsonRecord, new() =>
            QuarlJson.ToJson(new Wrapper<T> { dataArray = list });

        // ---------------- files in the persistent data folder ----------------

        /// <summary>Replaces the file atomically (a kill never leaves it half written). Returns whether it was written.</summary>
        public static bool SaveToFile(string filename, string text)
        {
            try
            {
                Directory.CreateDirectory(PersistentFiles.DataPath);
                PersistentFiles.WriteAllTextAtomic(PersistentFiles.PathOf(filename), text);
                return true;
            }
            catch (Exception e)
            {
                QuarlLogger.Log(e.Message);
                return false;
            }
        }

        public static string? ReadFromFile(string filename)
        {
            try
            {
                return PersistentFiles.ReadAllText(PersistentFiles.PathOf(filename));
            }
            catch (Exception e)
            {
                QuarlLogger.Log(e.Message);
                return null;
            }
        }

        public static bool IsFileExists(string filename) => PersistentFiles.Exists(PersistentFiles.PathOf(filename));

        public static void DeleteFile(string filename) => PersistentFiles.Delete(PersistentFiles.PathOf(filename));

        /// <summary>
        /// Reads and parses a stored JSON file. A file that cannot be read or parsed is reported as
        /// "json_convert_error", moved aside (the newest few copies kept for inspection) and treated as missing.
        /// </summary>
        public static bool TryJsonConvertByFileName<T>(string filename, out T? obj) where T : class, IJsonRecord, new()
        {
            obj = null;
            if (!IsFileExists(filename)) return false;
            try
            {
                string path = PersistentFiles.PathOf(filename);
                string text = PersistentFiles.ReadAllText(path) ?? throw new IOException("file could not be read: " + filename);
                obj = QuarlJson.FromJson<T>(text);
                return true;
            }
            catch (Exception e)
            {
                obj = null;
                QuarlBase.SendCustomEvent("json_convert_error", new CustomData().AddObject("error", e.Message));
                SetAside(filename);
                return false;
            }
        }

        internal static void SetAside(string filename)
        {
            try
            {
                string path = PersistentFiles.PathOf(filename);
#pragma warning disable RS0030 // a file name a person reads: wall time, whatever a test does with the engine clock
                string aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
                File.Move(path, aside);
                QuarlLogger.Log("Unreadable " + filename + " moved to " + Path.GetFileName(aside));
                RemoveOldSetAside(path);
            }
            catch (Exception e)
            {
                QuarlLogger.Log(e.Message);
            }
        }

        /// <summary>How many set-aside copies of one file are kept for inspection.</summary>
        public const int KEPT_UNREADABLE_COPIES = 3;

        // Keeps the newest few copies, so a file that keeps coming back broken cannot fill the folder.
        // The names end in a sortable UTC time, so their order is their age.
        private static void RemoveOldSetAside(string path)
        {
            string? folder = Path.GetDirectoryName(path);
            if (string.IsNullOrEmpty(folder)) return;
            var copies = Directory.GetFiles(folder, Path.GetFileName(path) + ".unreadable-*");
            Array.Sort(copies, StringComparer.Ordinal);
            for (int i = 0; i < copies.Length - KEPT_UNREADABLE_COPIES; i++)
            {
                try { File.Delete(copies[i]); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { QuarlLogger.Log(e.Message); }
            }
        }

        // ---------------- platform probes ----------------

        private static long _reachabilityCheckedAt = long.MinValue;
        private static NetworkReachability _reachability;

        /// <summary>Desktop reachability: any operational non-loopback interface; a mobile broadband one counts as carrier. Cached for 5 s.</summary>
        private static NetworkReachability ProbeReachability()
        {
            long now = Environment.TickCount64;
            if (now - _reachabilityCheckedAt < 5000) return _reachability;
            var result = NetworkReachability.NotReachable;
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.OperationalStatus != OperationalStatus.Up) continue;
                    if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                    if (nic.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)
                    {
                        if (result == NetworkReachability.NotReachable) result = NetworkReachability.ReachableViaCarrierDataNetwork;
                        continue;
                    }
                    result = NetworkReachability.ReachableViaLocalAreaNetwork;
                    break;
                }
            }
            catch (NetworkInformationException)
            {
                result = NetworkReachability.NotReachable;
            }
            _reachability = result;
            _reachabilityCheckedAt = now;
            return result;
        }
    }
}
