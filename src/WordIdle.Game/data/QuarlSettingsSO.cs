using System.Net;
using System.Text.Json;
using WordIdle.Engine;

namespace QuarlSDK
{
    /// <summary>
    /// The SDK's settings asset "QuarlSettings": application id, application secret and the backend base URL.
    /// Embedded defaults target the local collector; a "quarl_settings.json" in the data folder overrides them,
    /// and the environment variables WORDIDLE_APP_ID, WORDIDLE_APP_SECRET and WORDIDLE_BACKEND_URL override both.
    /// The secret is never written to the log.
    /// </summary>
    public sealed class QuarlSettingsSO
    {
        public const string RESOURCE_PATH = "QuarlSettings";
        public const string SETTINGS_FILE = "quarl_settings.json";
        public const string DEVELOPMENT_APP_ID = "wordidle-desktop";
        /// <summary>Development secret of the local collector (its development options carry the same value); the only place the game writes it down.</summary>
        public const string DEVELOPMENT_APP_SECRET = "wordidle-desktop-development-secret";
        public const string DEFAULT_BACKEND_URL = "http://127.0.0.1:5080/v2";
        public const string ENV_APP_ID = "WORDIDLE_APP_ID";
        public const string ENV_APP_SECRET = "WORDIDLE_APP_SECRET";
        public const string ENV_BACKEND_URL = "WORDIDLE_BACKEND_URL";

        public string AppID = DEVELOPMENT_APP_ID;
        public string AppSecret = DEVELOPMENT_APP_SECRET;
        private string _backendUrl = DEFAULT_BACKEND_URL;

        /// <summary>The base URL, or "" when none is set or the one given was refused (every request then fails at once).</summary>
        public string BackendUrl
        {
            get => _backendUrl;
            set
            {
                string v = (value ?? "").Trim();
                if (v.Length > 0 && !IsAllowedBackendUrl(v))
                {
                    Log.Error("(Quarl) Backend URL refused, it must be https or a loopback address: " + v);
                    v = "";
                }
                _backendUrl = v.TrimEnd('/');
            }
        }

        /// <summary>https anywhere; plain http only to a loopback host (127.0.0.0/8, ::1, localhost).</summary>
        public static bool IsAllowedBackendUrl(string url)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
            if (u.Scheme == Uri.UriSchemeHttps) return true;
            if (u.Scheme != Uri.UriSchemeHttp) return false;
            if (string.Equals(u.Host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
            string host = u.Host.Trim('[', ']');
            return IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);
        }

        /// <summary>Defaults, then the data folder's settings file, then the environment.</summary>
        public static QuarlSettingsSO Load()
        {
            var s = new QuarlSettingsSO();
            s.ApplyFile(PersistentFiles.PathOf(SETTINGS_FILE));
            s.ApplyEnvironment();
            return s;
        }

        private void ApplyFile(string path)
        {
            if (!File.Exists(path)) return;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("expected a JSON object");
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.String) continue;
                    string v = p.Value.GetString() ?? "";
                    switch (p.Name)
                    {
                        case "AppID": AppID = v; break;
                        case "AppSecret": AppSecret = v; break;
                        case "BackendUrl": BackendUrl = v; break;
                    }
                }
            }
            catch (Exception e) when (e is JsonException or IOException or FormatException or UnauthorizedAccessException)
            {
                // The message names the position, never the content, so the secret cannot leak into the log.
                Log.Warning("(Quarl) " + SETTINGS_FILE + " ignored: " + e.GetType().Name);
            }
        }

        private void ApplyEnvironment()
        {
            string? id = Environment.GetEnvironmentVariable(ENV_APP_ID);
            string? secret = Environment.GetEnvironmentVariable(ENV_APP_SECRET);
            string? url = Environment.GetEnvironmentVariable(ENV_BACKEND_URL);
            if (!string.IsNullOrEmpty(id)) AppID = id;
            if (!string.IsNullOrEmpty(secret)) AppSecret = secret;
            if (!string.IsNullOrEmpty(url)) BackendUrl = url;
        }

        public override string ToString() => "QuarlSettings(AppID=" + AppID + ", BackendUrl=" + BackendUrl + ", AppSecret=***)";
    }
}
