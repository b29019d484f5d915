namespace WordIdle.Engine;

public enum WebRequestResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>
/// An HTTP POST whose outcome is handed back on the main thread. Yield it from a routine to wait for it.
/// Status codes of 400 and above are protocol errors.
/// </summary>
public sealed partial class WebRequest : CustomYieldInstruction
{
    public string Url { get; }
    public string Method { get; }
    public string Body { get; }
    public IReadOnlyDictionary<string, string> Headers { get; }
    public int TimeoutSeconds { get; set; } = 30;
    public WebRequestResult Result { get; internal set; } = WebRequestResult.InProgress;
    public long ResponseCode { get; internal set; }
    public string ResponseText { get; internal set; } = "";
    public string Error { get; internal set; } = "";
    public bool IsDone => Result != WebRequestResult.InProgress;
    public override bool KeepWaiting => !IsDone;
    /// <summary>Runs on the main thread when the request finishes.</summary>
    public event Action<WebRequest>? Completed;

    public WebRequest(string url, string method, string body, IReadOnlyDictionary<string, string>? headers = null)
    {
        Url = url; Method = method; Body = body;
        Headers = headers ?? new Dictionary<string, string>();
    }

    public static WebRequest Post(string url, string body, IReadOnlyDictionary<string, string>? headers = null)
    {
        var r = new WebRequest(url, "POST", body, headers);
        r.Send();
        return r;
    }

    internal void RaiseCompleted() { try { Completed?.Invoke(this); } catch (Exception e) { Log.Exception(e); } }
}
