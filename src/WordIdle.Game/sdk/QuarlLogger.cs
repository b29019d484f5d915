using QuarlSDK.DataModels;
using WordIdle.Engine;

namespace QuarlSDK
{
    /// <summary>The SDK's log: prints only while the component's log mode is on (on when no component exists).</summary>
    public static class QuarlLogger
    {
        /// <summary>Whether lines are printed: a caller that builds a line for every record asks first.</summary>
        internal static bool Active
        {
            get
            {
                var q = QuarlState.Current.Instance;
                return q is null || !EngineObject.IsAlive(q) || q.isLogModeActive;
            }
        }

        public static void Log(string text)
        {
            if (Active) WordIdle.Engine.Log.Info(text);
        }

        /// <summary>Printed as an error line.</summary>
        public static void LogWarning(string text)
        {
            if (Active) WordIdle.Engine.Log.Error(text);
        }

        public static void PrintUserResponse(UserResponse? r)
        {
            if (r is null || !Active) return;
            Log("Printed Response Data : " + (r.compliance_content?.GetType().Name ?? "") + " " + r.country_code + " " + r.user_id + " " + (r.is_first_open ? "True" : "False"));
        }

        public static void PrintInitResponse(InitResponse? r)
        {
            if (r is null || !Active) return;
            Log("Printed Response Data : " + r.ab_test_id + " " + (r.update_ab ? "True" : "False") + " " + r.user_tag);
        }

        public static void PrintProgressionData(ProgressionData? p)
        {
            if (p is null || !Active) return;
            Log("Printed Progression Data :" + p.type + " : " + p.level);
        }
    }
}
