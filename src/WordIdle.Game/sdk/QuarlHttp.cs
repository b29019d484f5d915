using WordIdle.Engine;

namespace QuarlSDK
{
    /// <summary>One HTTP exchange of the SDK; yield it from a routine to wait for its outcome (delivered on the main thread).</summary>
    public sealed class QuarlHttpCall : CustomYieldInstruction
    {
        public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;
        public long ResponseCode { get; private set; }
        public string ResponseText { get; private set; } = "";
        public string Error { get; private set; } = "";
        public bool IsDone => Result != WebRequestResult.InProgress;
        public override bool KeepWaiting => !IsDone;

        /// <summary>Raised once, on the main thread, when the exchange ends.</summary>
        public event Action<QuarlHttpCall>? Completed;

        public void Complete(WebRequestResult result, long code, string? text, string? error)
        {
            if (IsDone || result == WebRequestResult.InProgress) return;
            ResponseCode = code;
            ResponseText = text ?? "";
            Error = error ?? "";
            Result = result;
            try { Completed?.Invoke(this); } catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>How the SDK posts: the engine's web requests by default; tests substitute their own.</summary>
    public interface IQuarlHttp
    {
        /// <param name="timeoutSeconds">0 leaves the platform's default.</param>
        QuarlHttpCall Post(string url, string body, IReadOnlyDictionary<string, string> headers, int timeoutSeconds);
    }

    /// <summary>
    /// Posts through <see cref="WebRequest"/>, which counts each exchange as the world's <see cref="PendingIo"/> (a host
    /// stepping ahead of real time waits for its answer); an empty URL (no backend) fails at once without touching the network.
    /// </summary>
    public sealed class EngineQuarlHttp : IQuarlHttp
    {
        public static readonly EngineQuarlHttp Shared = new();

        public QuarlHttpCall Post(string url, string body, IReadOnlyDictionary<string, string> headers, int timeoutSeconds)
        {
            var call = new QuarlHttpCall();
            if (string.IsNullOrEmpty(url))
            {
                call.Complete(WebRequestResult.ConnectionError, 0, "", "no backend URL");
                return call;
            }
            try
            {
                var request = new WebRequest(url, "POST", body, headers);
                if (timeoutSeconds > 0) request.TimeoutSeconds = timeoutSeconds;
                request.Completed += r => call.Complete(r.Result, r.ResponseCode, r.ResponseText, r.Error);
                request.Send();
            }
            catch (Exception e)
            {
                call.Complete(WebRequestResult.ConnectionError, 0, "", e.Message);
            }
            return call;
        }
    }
}
