/*
 * Runs the SDK's life on one scene object: Awake settles which component survives, Start launches
 * the handshake coroutine, and the frame and focus messages then drive the request queue and the
 * session record. Run-wide state sits in QuarlState.Current, while the duplicate, listening and
 * focus flags belong to the component. The handshake sends its requests one after another and
 * polls QuarlNetwork's flags between them; a failed user or init request cuts it short, yet still
 * ends in Finish, which sets IsInit. Plug-in answers return through SuccessResponse and
 * FailedRequest, which match the envelope to the request in flight and settle it with
 * RequestQueueSystem.
 */
using System.Collections;
using QuarlSDK.DataModels;
using WordIdle.Engine;
using RequestType = QuarlSDK.DataModels.QuarlRequest.RequestType;

namespace QuarlSDK
{
    /// <summary>
    /// The SDK's component, on one object of the first scene and kept across scene loads: runs the start-up
    /// handshake (user → consent → init → open), keeps sessions across focus changes, drains the queue once per
    /// frame, captures error logs and receives the plug-in's callbacks.
    /// </summary>
    public sealed class Quarl : QuarlBase
    {
        /// <summary>
        /// When set, Start leaves the handshake alone and the host has to call Init itself.
        /// </summary>
        public bool initManually;
        /// <summary>
        /// Only lets the prompt appear; the user response must also carry a usable header (see
        /// IsComplianceRequired).
        /// </summary>
        public bool isEnableCompliancePrompt;
        public bool isLogModeActive = true;
        /// <summary>
        /// When set, start-up waits for a connection before its first request, with no time limit.
        /// </summary>
        public bool isNetworkCheckActive;

        public Action? OnShowAlertCallBack;
        /// <summary>
        /// Receives the parsed status; text that IDFAUtilities does not recognise arrives as
        /// NotDetermined.
        /// </summary>
        public Action<IDFAStatus>? OnSetConsentStatus;
        /// <summary>
        /// Raised when start-up ends, also after a failed user or init request, so it does not
        /// prove that the server answered.
        /// </summary>
        public Action? OnInitialized;

        /// <summary>
        /// Polled by StartUpRoutine while the consent dialog is up; OnConsentPopUpCallBack sets it.
        /// </summary>
        public bool isComplianceAccepted;

        /// <summary>
        /// Marks a surplus component, which then ignores whatever messages still reach it after
        /// Destroy.
        /// </summary>
        private bool _duplicate;
        /// <summary>
        /// Pairs each subscription with one removal, so HandleLog is not attached twice.
        /// </summary>
        private bool _listening;
        /// <summary>
        /// Null until the first focus report, which lets Start tell "not reported yet" from
        /// "unfocused".
        /// </summary>
        private bool? _focused;

        /// <summary>The SDK component of this run, or none.</summary>
        public static Quarl? Instance
        {
            get
            {
                var s = QuarlState.Current;
                var cached = s.Instance;
                // The cached component counts only while it is alive and unmarked; otherwise the
                // cache is cleared and the world searched again, so a destroyed component is not
                // handed out.
                if (cached is not null && IsAlive(cached) && !cached._duplicate) return cached;
                s.Instance = null;
                var world = World.CurrentOrNull;
                if (world is null) return null;
                var found = new List<Quarl>(2);
                world.FindObjectsByType(found);
                foreach (var q in found)
                    if (!q._duplicate) { s.Instance = q; break; }
                return s.Instance;
            }
        }

        /// <summary>
        /// Keeps one unmarked component. If A is established and B wakes, the count is 2, so B
        /// marks itself and goes; if A and B are both findable before either wakes, the first to
        /// wake goes and the second then counts 1 and stays.
        /// </summary>
        protected override void Awake()
        {
            var all = new List<Quarl>(2);
            World.FindObjectsByType(all);
            int kept = 0;
            foreach (var q in all)
                if (!q._duplicate) kept++;
            if (kept > 1)
            {
                // Set before Destroy so that Instance and later counts skip this component even
                // while the world can still find it.
                _duplicate = true;
                Destroy(GameObject);
                return;
            }
            GameObject.DontDestroyOnLoad(GameObject);
            QuarlState.Current.Instance = this;
        }

        protected override void OnEnable()
        {
            if (_duplicate || _listening) return;
            World.LogMessageReceived += HandleLog;
            _listening = true;
        }

        protected override void OnDisable()
        {
            if (!_listening) return;
            World.LogMessageReceived -= HandleLog;
            _listening = false;
        }

        protected override void Start()
        {
            if (_duplicate) return;
            // Focus may be held without having been reported. Taking the gain path here opens a
            // session and enables the queue before Init; if a report already came, this is skipped
            // and the session is not restarted.
            if (_focused is null && World.HasFocus) OnApplicationFocus(true);
            if (!initManually) Init();
        }

        protected override void Update()
        {
            if (!_duplicate) MonitoringSystem.RecordFPS();
        }

        protected override void LateUpdate()
        {
            if (!_duplicate) RequestQueueSystem.ProcessQueues(false);
        }

        /// <summary>
        /// A null _focused equals neither true nor false, so the first report passes whichever
        /// state it brings.
        /// </summary>
        protected override void OnApplicationFocus(bool hasFocus)
        {
            if (_duplicate || _focused == hasFocus) return; // repeated reports of the same state change nothing
            _focused = hasFocus;
            if (hasFocus) FocusGained();
            else FocusLost();
        }

        /// <summary>
        /// The order matters: the session record is queued first, then the queue is forced, and the
        /// save comes last so that it covers the new record. Before IsInit no session record is
        /// sent, but the queues are still saved.
        /// </summary>
        private static void FocusLost()
        {
            RequestQueueSystem.processQueues = false;
            ProgressionTracker.HandlePausedTime();
            if (IsInit)
            {
                SendSessionData();
                RequestQueueSystem.ForceProcessQueue();
            }
            RequestQueueSystem.SaveQueues();
        }

        private static void FocusGained()
        {
            QuarlLogger.Log("Focus Gained");
            // The previous session was closed on focus loss, so each gain starts a new record.
            CurrentSession = new SessionData().CreateSessionData();
            if (ProgressionTracker.LastPostedProgressionEvent == LevelEvent.Pause) ProgressionTracker.AddPausedDuration();
            // The queue is rebuilt before processing is switched on again, so LateUpdate does not
            // work on a half-prepared queue.
            RequestQueueSystem.RebuildQueue();
            RequestQueueSystem.processQueues = true;
        }

        // ---------------- start-up ----------------

        /// <summary>Starts the SDK; later calls do nothing.</summary>
        public static void Init()
        {
            var s = QuarlState.Current;
            if (s.IsInitStarted) return;
            var quarl = Instance;
            if (quarl is null)
            {
                Log.Error("Quarl Prefab Missing!");
                return;
            }
            // Set after the component check but before the app id check: a missing component
            // leaves Init callable again, while an empty app id ends start-up for this run.
            s.IsInitStarted = true;
            if (string.IsNullOrEmpty(AppID))
            {
                Log.Error("(Quarl) APP ID empty");
                return;
            }
            // Init is static, so the coroutine has to be started on the component that was found.
            quarl.StartCoroutine(quarl.StartUpRoutine());
        }

        private IEnumerator StartUpRoutine()
        {
            RemoteConfigs.TryGetLocalRemoteContainer();
            if (isNetworkCheckActive && !Utilities.IsConnected())
            {
                QuarlNetwork.ShowNetworkOfflineDialog();
                while (!Utilities.IsConnected()) yield return null;
            }

            var user = new BaseData();
            // The handshake records take their start time from the running session; reading
            // CurrentSession creates one if no focus gain has done so.
            user.CreateBaseData(CurrentSession.start_time);
            StartCoroutine(QuarlNetwork.PostWithUserResponse(user));
            while (!QuarlNetwork.isUserRequestDone) yield return null;

            // Created ahead of both branches, so the bridge has a controller whichever way
            // start-up goes; until here its calls are skipped or return empty text.
            QuarlAndroidPlugin.Init();
            if (!QuarlNetwork.isUserRequestSuccess)
            {
                // Without a user answer the consent, init and open steps are left out, and the
                // game goes on with local configuration.
                RemoteConfigs.SetRemoteConfigsFromLocal();
                yield return null;
                Finish();
                yield break;
            }

            if (isEnableCompliancePrompt && IsComplianceRequired(UserResponse))
            {
                QuarlLogger.Log("Show Consent Dialog");
                ShowConsentDialog(UserResponse!.compliance_content);
                while (!isComplianceAccepted) yield return null;
            }
            QuarlMediationHandler.SendComplianceAcceptedCallbacks();

            var init = new InitData { is_first_open = UserResponse?.is_first_open ?? false };
            init.CreateInitData(CurrentSession.start_time);
            StartCoroutine(QuarlNetwork.PostWithInitResponse(init));
            while (!QuarlNetwork.isInitRequestDone) yield return null;
            if (!QuarlNetwork.isInitRequestSuccess)
            {
                RemoteConfigs.SetRemoteConfigsFromLocal();
                yield return null;
                Finish();
                yield break;
            }

            QuarlNetwork.SetupOpenResponse(InitResponse, UserResponse);
            // Raised before the post starts because the loop below waits for it to fall; raised
            // afterwards, it could overwrite the end of a post that had already finished and hold
            // start-up forever.
            QuarlNetwork.isOpenRequestProcessing = true;
            var open = new OpenData();
            open.CreateOpenData(CurrentSession.start_time, InitResponse, UserResponse);
            StartCoroutine(QuarlNetwork.EnginePost(new QuarlRequest(RequestType.OPEN, open)));
            while (QuarlNetwork.isOpenRequestProcessing) yield return null;
            yield return null;
            yield return null;
            Finish();
        }

        private void Finish()
        {
            // Set first, so that mediation and the OnInitialized subscribers already see an
            // initialised SDK. A subscriber's exception is logged and does not escape into the
            // coroutine.
            QuarlState.Current.IsInit = true;
            QuarlMediationHandler.Init();
            try { OnInitialized?.Invoke(); }
            catch (Exception e) { Log.Exception(e); }
        }

        // ---------------- error-log capture ----------------

        private void HandleLog(string logString, string stackTrace, LogLevel type)
        {
            if (type != LogLevel.Error && type != LogLevel.Exception) return;
            var s = QuarlState.Current;
            if (s.HandlingLog) return; // the report's own log lines are not reported again
            s.HandlingLog = true;
            try
            {
                string name = type == LogLevel.Error ? "error" : "exception";
                // Limits reports to one per kind, text and player level, across runs because the
                // key is stored. Error "boom" at level 3 gives "error_boom_3_reported"; the same
                // error at level 4 is reported again. The stack trace plays no part.
                string key = name + "_" + logString + "_" + ProgressionTracker.GetPlayerLevel + "_reported";
                if (PlayerPrefs.HasKey(key)) return;
                MonitoringData(name, QuarlJson.ToJson(new LogData { log_string = logString ?? "", stack_trace = stackTrace ?? "" }));
                // Stored only after the report was queued, so a report that threw is tried again
                // when the error recurs.
                PlayerPrefs.SetInt(key, 1);
            }
            catch (Exception)
            {
                // Reporting must never disturb the log it listens to.
            }
            finally
            {
                // Runs on the early return for a known key too; otherwise one repeated error would
                // end the capture for the rest of the run.
                s.HandlingLog = false;
            }
        }

        // ---------------- consent ----------------

        public static bool IsComplianceRequired(UserResponse? userResponse)
        {
            // The header alone decides: a missing response, missing content, an empty header or
            // the literal text "null" all mean that no prompt is needed.
            string? header = userResponse?.compliance_content?.header;
            return !string.IsNullOrEmpty(header) && header != "null";
        }

        public static void ShowConsentDialog(ComplianceContent? c)
        {
            if (c is null) return;
            QuarlAndroidPlugin.ShowConsentPopUp(c.header, c.content, c.tos_text, c.pp_text, c.ok_text);
        }

        // ---------------- plug-in callbacks ----------------

        public void SuccessResponse(string jsonResponse)
        {
            QuarlLogger.Log("Post Success");
            QuarlLogger.Log(jsonResponse ?? "");
            // Reopened before parsing, so that an unreadable answer cannot leave the queue
            // stopped.
            RequestQueueSystem.processQueues = true;
            var envelope = TryParseEnvelope(jsonResponse);
            // The envelope's data identifies the request in flight; an unreadable answer is passed
            // on as null.
            RequestQueueSystem.Delivered(envelope is null ? null : RequestQueueSystem.CompleteInFlight(envelope.data));
        }

        public void FailedRequest(string jsonResponse)
        {
            QuarlLogger.Log("Post Error");
            RequestQueueSystem.processQueues = true;
            var envelope = TryParseEnvelope(jsonResponse);
            // Without an envelope no request can be identified, so the only effect is the reopened
            // queue.
            if (envelope is null) return;
            // The tracked envelope keeps its own kind and user id, whatever the plug-in echoed.
            var tracked = RequestQueueSystem.CompleteInFlight(envelope.data) ?? envelope;
            // Code 413 with error "too big" is refused as "HTTP 413: too big"; code 503, or no
            // code at all (0), goes to Failed.
            var (code, error) = ReadOutcome(jsonResponse);
            if (IsRecordRefused(code)) RequestQueueSystem.Refused(tracked, "HTTP " + code + (error.Length > 0 ? ": " + error : ""));
            else RequestQueueSystem.Failed(tracked);
        }

        /// <summary>
        /// Answers that say the record itself is bad (malformed, too large, unprocessable): sending it again cannot
        /// help. Anything else (no answer, 5xx, a refused signature, too many requests) is worth another try.
        /// </summary>
        public static bool IsRecordRefused(long code) => code is 400 or 413 or 422;

        /// <summary>The status and error text the desktop plug-in adds to a failure's envelope; 0 and "" when absent.</summary>
        private static (long Code, string Error) ReadOutcome(string? json)
        {
            try
            {
                using var doc = System.Text.Json.JsonDocument.Parse(json ?? "");
                var root = doc.RootElement;
                // A root that is not an object, or a code that is not a number, throws
                // InvalidOperationException, which the catch below turns into (0, "") just like
                // malformed JSON.
                long code = root.TryGetProperty(DesktopQuarlPlugin.CODE_FIELD, out var c) && c.TryGetInt64(out var n) ? n : 0;
                string error = root.TryGetProperty(DesktopQuarlPlugin.ERROR_FIELD, out var e) && e.ValueKind == System.Text.Json.JsonValueKind.String ? e.GetString() ?? "" : "";
                return (code, error);
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
            {
                return (0, ""); // an answer we cannot read is a plain failure: kept for another try
            }
        }

        private static QuarlRequest? TryParseEnvelope(string? json)
        {
            try
            {
                var r = QuarlJson.FromJson<QuarlRequest>(json);
                // Data is what requests are matched by, so an envelope without it is treated as
                // unreadable.
                return r is null || string.IsNullOrEmpty(r.data) ? null : r;
            }
            catch (Exception)
            {
                return null;
            }
        }

        /// <summary>
        /// The two link answers open their page and show the dialog again, because start-up is
        /// still waiting for acceptance. Every other value, null included, counts as acceptance.
        /// </summary>
        public void OnConsentPopUpCallBack(string callbackNumber)
        {
            var content = UserResponse?.compliance_content;
            switch (callbackNumber)
            {
                case "tos":
                    QuarlAndroidPlugin.OpenWebPage(content?.tos_url ?? "");
                    ShowConsentDialog(content);
                    break;
                case "pp":
                    QuarlAndroidPlugin.OpenWebPage(content?.pp_url ?? "");
                    ShowConsentDialog(content);
                    break;
                default:
                    isComplianceAccepted = true;
                    break;
            }
            QuarlLogger.Log("callbackNumber " + callbackNumber);
        }

        public void SetConsentStatus(string status)
        {
            // The text is stored as received, even if unrecognised; only null is replaced, in line
            // with what GetType returns for it.
            ConsentStatus = status ?? "NotDetermined";
            try { OnSetConsentStatus?.Invoke(IDFAUtilities.GetType(status)); }
            catch (Exception e) { Log.Exception(e); }
        }

        public void ShowAlertCallBack()
        {
            try { OnShowAlertCallBack?.Invoke(); }
            catch (Exception e) { Log.Exception(e); }
        }

        public void UserCallbackAction(string userAction)
        {
            // Still offline, the prompt comes back. Once online nothing is needed here, since
            // StartUpRoutine polls the connection itself.
            if (userAction == "RETRY_CONNECTION" && !Utilities.IsConnected()) QuarlNetwork.ShowNetworkOfflineDialog();
        }
    }
}
