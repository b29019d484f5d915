using WordIdle.Engine;

namespace QuarlSDK
{
    /// <summary>
    /// The SDK's native plug-in: posts queued envelopes, shows the consent dialog, opens web pages and supplies
    /// the advertising id and the build number. It reports back on the main thread by calling
    /// <see cref="Quarl.SuccessResponse"/>, <see cref="Quarl.FailedRequest"/>, <see cref="Quarl.OnConsentPopUpCallBack"/>,
    /// <see cref="Quarl.SetConsentStatus"/>, <see cref="Quarl.ShowAlertCallBack"/> and <see cref="Quarl.UserCallbackAction"/>.
    /// The failure text (and, on this platform, the success text) is the envelope's JSON form.
    /// </summary>
    public interface IQuarlPlugin
    {
        string FetchAdId();
        string GetBuildNumber();
        void ShowConsentPopUp(string title, string message, string tos, string pp, string ok);
        void OpenWebPage(string url);
        void QuarlPost(string url, string body, string gameID, string auth, int tryCount, long lastTryTS);
    }

    /// <summary>The game side of the plug-in bridge. Every call is skipped while no controller exists.</summary>
    public static class QuarlAndroidPlugin
    {
        private static QuarlState S => QuarlState.Current;

        /// <summary>Makes the controller of this run (the desktop plug-in unless replaced, e.g. by a test).</summary>
        public static Func<IQuarlPlugin> ControllerFactory
        {
            get => S.PluginFactory;
            set => S.PluginFactory = value ?? (static () => new DesktopQuarlPlugin());
        }

        public static IQuarlPlugin? Controller => S.Controller;

        public static void Init()
        {
            var s = S;
            if (s.Controller is not null) return;
            try
            {
                s.Controller = s.PluginFactory();
            }
            catch (Exception e)
            {
                s.Controller = null;
                Log.Error("(Quarl) plug-in not available: " + e.Message);
            }
        }

        public static string IDFA
        {
            get
            {
                var s = S;
                if (!string.IsNullOrEmpty(s.Idfa)) return s.Idfa;
                s.Idfa = Ask(static c => c.FetchAdId());
                return s.Idfa;
            }
        }

        public static string BuildNo
        {
            get
            {
                var s = S;
                if (!string.IsNullOrEmpty(s.BuildNo)) return s.BuildNo;
                s.BuildNo = Ask(static c => c.GetBuildNumber());
                return s.BuildNo;
            }
        }

        private static string Ask(Func<IQuarlPlugin, string> call)
        {
            var c = S.Controller;
            if (c is null) return "";
            try { return call(c) ?? ""; }
            catch (Exception e) { Log.Error("(Quarl) plug-in call failed: " + e.Message); return ""; }
        }

        public static void ShowConsentPopUp(string title, string message, string tos, string pp, string ok)
        {
            var c = S.Controller;
            if (c is null) return;
            try { c.ShowConsentPopUp(title ?? "", message ?? "", tos ?? "", pp ?? "", ok ?? ""); }
            catch (Exception e) { Log.Error("(Quarl) plug-in call failed: " + e.Message); }
        }

        public static void OpenWebPage(string url)
        {
            QuarlLogger.Log("Try Open Web Page");
            var c = S.Controller;
            if (c is null) return;
            try { c.OpenWebPage(url ?? ""); }
            catch (Exception e) { Log.Error("(Quarl) plug-in call failed: " + e.Message); }
        }

        /// <summary>Hands one envelope to the plug-in; false when there is no plug-in to take it.</summary>
        public static bool QuarlPost(string url, string body, string gameID, string auth, int tryCount, long lastTryTS)
        {
            var c = S.Controller;
            if (c is null) return false;
            try
            {
                c.QuarlPost(url, body, gameID, auth, tryCount, lastTryTS);
                return true;
            }
            catch (Exception e)
            {
                Log.Error("(Quarl) plug-in call failed: " + e.Message);
                return false;
            }
        }
    }

    public enum IDFAStatus { Authorized = 0, Denied = 1, Restricted = 2, NotDetermined = 3 }

    public static class IDFAUtilities
    {
        public static IDFAStatus GetType(string? status) => status switch
        {
            "Authorized" => IDFAStatus.Authorized,
            "Denied" => IDFAStatus.Denied,
            "Restricted" => IDFAStatus.Restricted,
            _ => IDFAStatus.NotDetermined,
        };
    }

    /// <summary>A button's link: opened with the platform's URL opener, http and https only.</summary>
    public sealed class OpenUrl : Component
    {
        public string link = "";

        public void OpenLink()
        {
            if (Utilities.IsWebUrl(link, out var uri)) Application.OpenURL(uri!.AbsoluteUri);
            else QuarlLogger.Log("Link refused: " + link);
        }
    }

    /// <summary>The offline prompt: one button that hides it and asks the SDK to check the connection again.</summary>
    public sealed class NetworkOfflinePrompt : Component
    {
        public const string TEMPLATE_NAME = "NetworkOfflinePrompt";

        /// <summary>Raised when the prompt is shown (the game's UI draws it).</summary>
        public event Action<NetworkOfflinePrompt>? Shown;

        public bool IsShown => GameObject.ActiveSelf;

        public void Show()
        {
            GameObject.SetActive(true);
            try { Shown?.Invoke(this); } catch (Exception e) { Log.Exception(e); }
        }

        public void Hide() => GameObject.SetActive(false);

        public void OnButtonPressed()
        {
            Hide();
            Quarl.Instance?.UserCallbackAction("RETRY_CONNECTION");
        }

        internal static NetworkOfflinePrompt Create(Transform parent)
        {
            var go = GameObject.CreateUi(TEMPLATE_NAME, parent);
            return go.AddComponent<NetworkOfflinePrompt>();
        }
    }
}
