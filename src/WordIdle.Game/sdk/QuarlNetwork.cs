using System.Collections;
using QuarlSDK.DataModels;
using WordIdle.Engine;
using RequestType = QuarlSDK.DataModels.QuarlRequest.RequestType;

namespace QuarlSDK
{
    /// <summary>Carries the SDK's records to the backend: direct posts for the handshake, plug-in hand-overs for queued data.</summary>
    public static class QuarlNetwork
    {
        private static QuarlState S => QuarlState.Current;

        /// <summary>The transport of this run (the engine's web requests unless replaced).</summary>
        public static IQuarlHttp Http { get => S.Http; set => S.Http = value ?? EngineQuarlHttp.Shared; }

        public static bool isUserRequestDone => S.IsUserRequestDone;
        public static bool isUserRequestSuccess => S.IsUserRequestSuccess;
        public static bool isInitRequestDone => S.IsInitRequestDone;
        public static bool isInitRequestSuccess => S.IsInitRequestSuccess;
        public static bool isOpenRequestProcessing { get => S.IsOpenRequestProcessing; internal set => S.IsOpenRequestProcessing = value; }
        public static bool isOpenRequestSuccess => S.IsOpenRequestSuccess;

        /// <summary>The path of a request type under the base URL; TEST and unknown types have none.</summary>
        public static string GetPath(RequestType type) => type switch
        {
            RequestType.USER => "/user",
            RequestType.INIT => "/open/init",
            RequestType.SESSION => "/data/session",
            RequestType.OPEN => "/open",
            RequestType.PROGRESSION => "/data/progression",
            RequestType.EVENT => "/data/event",
            RequestType.MONITORING => "/data/monitoring",
            RequestType.REVENUE => "/data/revenue",
            RequestType.TRANSACTION => "/data/transaction",
            _ => "",
        };

        /// <summary>The endpoint of a request type; empty for TEST, unknown types and when no backend URL is set.</summary>
        public static string GetUrl(RequestType type)
        {
            string path = GetPath(type);
            string baseUrl = QuarlBase.Settings.BackendUrl;
            return path.Length == 0 || baseUrl.Length == 0 ? "" : baseUrl + path;
        }

        /// <summary>The headers of every post, in order: content type, signature, application id.</summary>
        public static Dictionary<string, string> Headers(string appId, string signature) => new()
        {
            ["Content-Type"] = "application/json",
            ["x-authorization"] = signature,
            ["x-app-id"] = appId,
        };

        private static QuarlHttpCall Send(QuarlRequest request) =>
            Http.Post(request.url, request.data, Headers(QuarlBase.AppID, Utilities.SignString(request.data, QuarlBase.AppSecret)), 0);

        // ---------------- direct road ----------------

        public static IEnumerator PostWithUserResponse(BaseData baseData) =>
            PostWithResponse<UserResponse>(RequestType.USER, baseData, "User Request Success");

        public static IEnumerator PostWithInitResponse(InitData initData) =>
            PostWithResponse<InitResponse>(RequestType.INIT, initData, "Init Request Success");

        private static IEnumerator PostWithResponse<T>(RequestType type, BaseData record, string successText) where T : class, IJsonRecord, new()
        {
            QuarlBase.CommitOrder(); // its number is used for good once it leaves
            var request = new QuarlRequest(type, record);
            var call = Send(request);
            QuarlLogger.Log("(Quarl) Request Data: " + request.data);
            yield return call;

            QuarlLogger.Log("Request Result " + call.Result);
            QuarlLogger.Log("Request Code " + call.ResponseCode);
            if (call.Result != WebRequestResult.Success)
            {
                QuarlLogger.Log(call.Error);
                SetDone(type, false);
            }
            else if (call.ResponseCode != 200)
            {
                QuarlLogger.Log(call.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
                SetDone(type, false);
            }
            else
            {
                T? response;
                try
                {
                    response = QuarlJson.FromJson<T>(call.ResponseText);
                }
                catch (Exception e)
                {
                    QuarlLogger.Log(e.Message);
                    SetDone(type, false);
                    yield break;
                }
                if (response is null)
                {
                    SetDone(type, false);
                }
                else
                {
                    if (response is UserResponse user) QuarlBase.UserResponse = user;
                    if (response is InitResponse init) QuarlBase.InitResponse = init;
                    QuarlLogger.Log("(Quarl Raw) " + call.ResponseText);
                    QuarlLogger.Log(successText);
                    if (response is UserResponse u) QuarlLogger.PrintUserResponse(u);
                    if (response is InitResponse i) QuarlLogger.PrintInitResponse(i);
                    SetDone(type, true);
                }
            }
            QuarlLogger.Log("Init Request Complete");
        }

        private static void SetDone(RequestType type, bool success)
        {
            var s = S;
            if (type == RequestType.USER)
            {
                s.IsUserRequestDone = true;
                if (success) s.IsUserRequestSuccess = true;
            }
            else
            {
                s.IsInitRequestDone = true;
                if (success) s.IsInitRequestSuccess = true;
            }
        }

        /// <summary>The open request: status only, the answer's body is not read.</summary>
        public static IEnumerator EnginePost(QuarlRequest request)
        {
            var s = S;
            s.IsOpenRequestProcessing = true;
            request.tryCount++;
            request.lastTryTS = Utilities.Timestamp();
            QuarlBase.CommitOrder();
            QuarlLogger.Log("OPEN Request: " + request.data);
            var call = Send(request);
            yield return call;

            QuarlLogger.Log(call.Result.ToString());
            QuarlLogger.Log(call.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
            s.IsOpenRequestSuccess = call.Result == WebRequestResult.Success;
            QuarlLogger.Log("(Quarl) Open Status Code: " + call.ResponseCode);
            s.IsOpenRequestProcessing = false;
            yield return null;
        }

        // ---------------- plug-in road ----------------

        /// <summary>
        /// Hands one queued envelope to the plug-in; its outcome comes back through the plug-in's callbacks. A record
        /// made before the device's user id was known gets it now; one that still has none, or that has no backend
        /// address to go to, waits on the failed list (it stays stored).
        /// </summary>
        public static IEnumerator Post(QuarlRequest request)
        {
            long now = Utilities.Timestamp();
            if (request.data.Length == 0) yield break; // its stored copy is gone: nothing to send
            request.ReCreateUrl();
            if (QuarlLogger.Active) QuarlLogger.Log(request.tryCount + " - " + (now - request.lastTryTS) + " -> " + request.url);
            request.tryCount++;
            request.lastTryTS = now;
            if (string.IsNullOrEmpty(request.userId) && !RequestQueueSystem.TryAssignUserId(request, QuarlBase.UserResponse?.user_id ?? ""))
            {
                RequestQueueSystem.TryAddFailedRequest(request);
                yield break;
            }
            if (request.url.Length == 0)
            {
                RequestQueueSystem.TryAddFailedRequest(request);
                yield break;
            }

            RequestQueueSystem.MarkInFlight(request);
            var quarl = Quarl.Instance;
            if (quarl is not null && quarl.isNetworkCheckActive && !Utilities.IsConnected())
            {
                ShowNetworkOfflineDialog();
                while (!Utilities.IsConnected()) yield return null;
            }

            bool handed = QuarlAndroidPlugin.QuarlPost(request.url, request.data, QuarlBase.AppID,
                Utilities.SignString(request.data, QuarlBase.AppSecret), request.tryCount, request.lastTryTS);
            if (!handed)
            {
                // No plug-in to carry it: keep the envelope for a later retry instead of losing it.
                RequestQueueSystem.CompleteInFlight(request.data);
                RequestQueueSystem.Failed(request);
            }
            yield return null;
        }

        /// <summary>Shows the offline prompt, creating it under the SDK's object on first use.</summary>
        public static void ShowNetworkOfflineDialog()
        {
            var s = S;
            if (s.OfflinePrompt is not null && EngineObject.IsAlive(s.OfflinePrompt))
            {
                s.OfflinePrompt.Show();
                return;
            }
            var quarl = Quarl.Instance;
            if (quarl is null) return;
            s.OfflinePrompt = NetworkOfflinePrompt.Create(quarl.Transform);
            s.OfflinePrompt.Show();
        }

        /// <summary>Publishes the handshake's answers: into the running session, the SDK, the stored copy and remote config.</summary>
        public static void SetupOpenResponse(InitResponse? initResponse, UserResponse? userResponse)
        {
            QuarlBase.CurrentSession.SetResponseData(initResponse, userResponse);
            QuarlBase.InitResponse = initResponse;
            if (initResponse is null) return;
            RemoteConfigs.TrySetLocalRemoteContainer(initResponse);
            RemoteConfigs.SetRemoteConfigs(initResponse);
        }
    }
}
