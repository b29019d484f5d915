using System.Text.Json;
using QuarlSDK.DataModels;
using WordIdle.Engine;
using RequestType = QuarlSDK.DataModels.QuarlRequest.RequestType;

namespace QuarlSDK
{
    /// <summary>
    /// The consent dialog as an in-game modal: the game's UI renders the texts and calls one of the presses.
    /// Start-up goes on only after <see cref="PressOk"/>; the two links reopen the dialog.
    /// </summary>
    public sealed class QuarlConsentDialog
    {
        private readonly DesktopQuarlPlugin _owner;

        internal QuarlConsentDialog(DesktopQuarlPlugin owner, string header, string content, string tosText, string ppText, string okText)
        {
            _owner = owner;
            Header = header;
            Content = content;
            TosText = tosText;
            PpText = ppText;
            OkText = okText;
        }

        public string Header { get; }
        public string Content { get; }
        public string TosText { get; }
        public string PpText { get; }
        public string OkText { get; }
        public bool IsAnswered { get; private set; }

        public void PressOk() => Answer("ok");
        public void PressTerms() => Answer("tos");
        public void PressPrivacy() => Answer("pp");

        private void Answer(string callbackNumber)
        {
            if (IsAnswered) return;
            IsAnswered = true;
            _owner.DialogAnswered(this, callbackNumber);
        }
    }

    /// <summary>
    /// The plug-in on the desktop: posts with the engine's web requests (same headers as the direct road, with a
    /// time-out) and reports the outcome on the main thread; the consent dialog is an in-game modal; links open only
    /// when they are http or https; the advertising id is a per-install GUID in the data folder; the build number
    /// is the application's.
    /// </summary>
    public sealed class DesktopQuarlPlugin : IQuarlPlugin
    {
        public const string ADVERTISING_ID_FILE = "quarl_advertising_id";
        public const int DEFAULT_TIMEOUT_SECONDS = 15;
        /// <summary>Fields added to a failure's envelope: the HTTP status (0 without an answer) and the answer's text.</summary>
        public const string CODE_FIELD = "responseCode";
        public const string ERROR_FIELD = "responseText";
        public const int MAX_ERROR_CHARS = 300;

        /// <summary>Seconds a post may take before it counts as failed.</summary>
        public int TimeoutSeconds { get; set; } = DEFAULT_TIMEOUT_SECONDS;

        /// <summary>The transport; the SDK's own when not set.</summary>
        public IQuarlHttp? Http { get; set; }

        /// <summary>Raised when the consent dialog opens; the game's UI subscribes and renders it.</summary>
        public event Action<QuarlConsentDialog>? ConsentDialogShown;

        /// <summary>The open consent dialog, if any.</summary>
        public QuarlConsentDialog? PendingConsentDialog { get; private set; }

        /// <summary>Posts still waiting for their outcome.</summary>
        public int PostsInFlight { get; private set; }

        public string FetchAdId()
        {
            string path = PersistentFiles.PathOf(ADVERTISING_ID_FILE);
            try
            {
                string? stored = PersistentFiles.Exists(path) ? PersistentFiles.ReadAllText(path) : null;
                if (stored is not null && Guid.TryParse(stored.Trim(), out var known)) return known.ToString("D");
            }
            catch (Exception e)
            {
                QuarlLogger.Log(e.Message);
            }
            string id = Guid.NewGuid().ToString("D");
            Utilities.SaveToFile(ADVERTISING_ID_FILE, id);
            return id;
        }

        public string GetBuildNumber() => Application.BuildNumber ?? "";

        public void ShowConsentPopUp(string title, string message, string tos, string pp, string ok)
        {
            var dialog = new QuarlConsentDialog(this, title, message, tos, pp, ok);
            PendingConsentDialog = dialog;
            var handler = ConsentDialogShown;
            if (handler is null)
            {
                QuarlLogger.Log("Consent dialog waiting for the game's UI");
                return;
            }
            try { handler(dialog); } catch (Exception e) { Log.Exception(e); }
        }

        internal void DialogAnswered(QuarlConsentDialog dialog, string callbackNumber)
        {
            if (ReferenceEquals(PendingConsentDialog, dialog)) PendingConsentDialog = null;
            Quarl.Instance?.OnConsentPopUpCallBack(callbackNumber);
        }

        public void OpenWebPage(string url)
        {
            if (Utilities.IsWebUrl(url, out var uri)) Application.OpenURL(uri!.AbsoluteUri);
            else QuarlLogger.Log("Web page refused (only http and https open): " + url);
        }

        public void QuarlPost(string url, string body, string gameID, string auth, int tryCount, long lastTryTS)
        {
            var envelope = new QuarlRequest
            {
                url = url ?? "",
                data = body ?? "",
                tryCount = tryCount,
                lastTryTS = lastTryTS,
                userId = UserIdOf(body),
                requestType = TypeOfUrl(url),
            };
            var http = Http ?? QuarlNetwork.Http;
            var world = World.Current;
            PostsInFlight++;
            var call = http.Post(envelope.url, envelope.data, QuarlNetwork.Headers(gameID ?? "", auth ?? ""), TimeoutSeconds);
            if (call.IsDone)
                world.Post(() => Report(call, envelope)); // outcomes always arrive in a later frame, as from the device
            else
                call.Completed += c => Report(c, envelope);
        }

        private void Report(QuarlHttpCall call, QuarlRequest envelope)
        {
            PostsInFlight--;
            var quarl = Quarl.Instance;
            if (quarl is null) return;
            string json = QuarlJson.ToJson(envelope);
            bool ok = call.Result == WebRequestResult.Success && call.ResponseCode is >= 200 and < 300;
            if (ok)
            {
                quarl.SuccessResponse(json);
                return;
            }
            string text = call.ResponseText.Length > 0 ? call.ResponseText : call.Error;
            if (text.Length > MAX_ERROR_CHARS)
                text = text[..(char.IsHighSurrogate(text[MAX_ERROR_CHARS - 1]) ? MAX_ERROR_CHARS - 1 : MAX_ERROR_CHARS)]; // whole characters only
            var sb = new System.Text.StringBuilder(json.Length + text.Length + 48);
            sb.Append(json, 0, json.Length - 1).Append(",\"").Append(CODE_FIELD).Append("\":").Append(call.ResponseCode)
              .Append(",\"").Append(ERROR_FIELD).Append("\":\"");
            QuarlJsonWriter.AppendEscaped(sb, text);
            sb.Append("\"}");
            quarl.FailedRequest(sb.ToString());
        }

        /// <summary>The record's user id, read from the body, so that a returned envelope is still sendable.</summary>
        private static string UserIdOf(string? body)
        {
            if (string.IsNullOrEmpty(body)) return "";
            try
            {
                using var doc = JsonDocument.Parse(body);
                return doc.RootElement.ValueKind == JsonValueKind.Object
                    && doc.RootElement.TryGetProperty("user_id", out var id)
                    && id.ValueKind == JsonValueKind.String
                    ? id.GetString() ?? ""
                    : "";
            }
            catch (JsonException)
            {
                return "";
            }
        }

        /// <summary>The request type whose endpoint the URL is, so that a returned envelope keeps its kind.</summary>
        private static RequestType TypeOfUrl(string? url)
        {
            if (string.IsNullOrEmpty(url)) return RequestType.TEST;
            string path = url;
            int q = path.IndexOfAny(['?', '#']);
            if (q >= 0) path = path[..q];
            foreach (RequestType t in Enum.GetValues<RequestType>())
            {
                string p = QuarlNetwork.GetPath(t);
                if (p.Length > 0 && path.EndsWith(p, StringComparison.Ordinal)) return t;
            }
            return RequestType.TEST;
        }
    }
}
