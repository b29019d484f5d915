using System.Text.Json;
using WordIdle.Engine;

namespace QuarlSDK.DataModels
{
    /// <summary>The common head of every outgoing record.</summary>
    public class BaseData : IJsonRecord
    {
        public string platform = "android";
        public long creation_date;
        public long session_id;
        public long session_num;
        public double real_time_since_start_up;
        public string user_id = "";
        public bool is_debug;
        public string idfa = "";
        public string idfv = "";
        public string ab_test_id = "";
        public string user_tag = "NO_TAG";
        public List<string> user_labels = new();
        public string country_code = "";
        public string bundle_id = "";
        public string app_version = "";
        public string build_no = "-1";
        public string device_model = "";
        public string os_version = "";
        public string sdk_version = "";
        public string engine_version = "";
        public string lang = "";
        public string timezone_offset = "";
        public string connection_type = "";
        public string consent_status = "";
        public long order;
        public string api = "";

        /// <summary>Fills the head: time, session, responses, plug-in ids, platform facts, time zone, order and consent.</summary>
        public void CreateBaseData(long sessionID) => FillHead(sessionID, numbered: true);

        /// <summary>
        /// The head without its order number when <paramref name="numbered"/> is false: a record stored only later
        /// (the session, at its end) takes its number then, so that a run killed before leaves no gap.
        /// </summary>
        protected void FillHead(long sessionID, bool numbered)
        {
            creation_date = Utilities.Timestamp();
            session_id = sessionID;
            var init = QuarlBase.InitResponse;
            var user = QuarlBase.UserResponse;
            if (init is not null && user is not null) SetResponseData(init, user);
            idfa = QuarlAndroidPlugin.IDFA;
            build_no = QuarlAndroidPlugin.BuildNo;
            idfv = SystemInfo.DeviceUniqueIdentifier ?? "";
            os_version = SystemInfo.OperatingSystem ?? "";
            bundle_id = Application.Identifier ?? "";
            app_version = Application.Version ?? "";
            engine_version = Utilities.EngineVersion;
            device_model = SystemInfo.DeviceModel ?? "";
            sdk_version = QuarlBase.SDK_VERSION;
            lang = Utilities.GetISOCODE(SystemInfo.Language);
            real_time_since_start_up = Time.RealtimeAsDouble;
            connection_type = Utilities.ConnectionType();
            api = QuarlBase.API_VERSION;
            try
            {
                timezone_offset = Utilities.TimezoneOffsetText();
            }
            catch (Exception e)
            {
                QuarlLogger.Log(e.Message);
                timezone_offset = "";
            }
            if (numbered) order = QuarlBase.Order;
            consent_status = QuarlBase.ConsentStatus;
        }

        public void SetResponseData(InitResponse? initResponse, UserResponse? userResponse)
        {
            if (initResponse is not null)
            {
                ab_test_id = initResponse.ab_test_id;
                user_tag = initResponse.user_tag;
                is_debug = initResponse.is_debug;
            }
            if (userResponse is not null)
            {
                country_code = userResponse.country_code;
                user_id = userResponse.user_id;
            }
        }

        public void SetUserData(UserResponse? userResponse)
        {
            if (userResponse is not null) user_id = userResponse.user_id;
        }

        public void TrySetIdfaAndBuildNo()
        {
            idfa = QuarlAndroidPlugin.IDFA;
            build_no = QuarlAndroidPlugin.BuildNo;
        }

        /// <summary>Copies the running session's number (records other than the user request and the session itself).</summary>
        protected void CopyCurrentSessionNumber() => session_num = QuarlBase.CurrentSession.session_num;

        public virtual void WriteJson(QuarlJsonWriter w)
        {
            w.Field("platform", platform);
            w.Field("creation_date", creation_date);
            w.Field("session_id", session_id);
            w.Field("session_num", session_num);
            w.Field("real_time_since_start_up", real_time_since_start_up);
            w.Field("user_id", user_id);
            w.Field("is_debug", is_debug);
            w.Field("idfa", idfa);
            w.Field("idfv", idfv);
            w.Field("ab_test_id", ab_test_id);
            w.Field("user_tag", user_tag);
            w.StringList("user_labels", user_labels);
            w.Field("country_code", country_code);
            w.Field("bundle_id", bundle_id);
            w.Field("app_version", app_version);
            w.Field("build_no", build_no);
            w.Field("device_model", device_model);
            w.Field("os_version", os_version);
            w.Field("sdk_version", sdk_version);
            w.Field("engine_version", engine_version);
            w.Field("lang", lang);
            w.Field("timezone_offset", timezone_offset);
            w.Field("connection_type", connection_type);
            w.Field("consent_status", consent_status);
            w.Field("order", order);
            w.Field("api", api);
        }

        public virtual void ReadJson(string name, JsonElement v)
        {
            switch (name)
            {
                case "platform": platform = JsonRead.Text(v, platform); break;
                case "creation_date": creation_date = JsonRead.Long(v, creation_date); break;
                case "session_id": session_id = JsonRead.Long(v, session_id); break;
                case "session_num": session_num = JsonRead.Long(v, session_num); break;
                case "real_time_since_start_up": real_time_since_start_up = JsonRead.Double(v, real_time_since_start_up); break;
                case "user_id": user_id = JsonRead.Text(v, user_id); break;
                case "is_debug": is_debug = JsonRead.Bool(v, is_debug); break;
                case "idfa": idfa = JsonRead.Text(v, idfa); break;
                case "idfv": idfv = JsonRead.Text(v, idfv); break;
                case "ab_test_id": ab_test_id = JsonRead.Text(v, ab_test_id); break;
                case "user_tag": user_tag = JsonRead.Text(v, user_tag); break;
                case "user_labels": user_labels = JsonRead.TextList(v, user_labels); break;
                case "country_code": country_code = JsonRead.Text(v, country_code); break;
                case "bundle_id": bundle_id = JsonRead.Text(v, bundle_id); break;
                case "app_version": app_version = JsonRead.Text(v, app_version); break;
                case "build_no": build_no = JsonRead.Text(v, build_no); break;
                case "device_model": device_model = JsonRead.Text(v, device_model); break;
                case "os_version": os_version = JsonRead.Text(v, os_version); break;
                case "sdk_version": sdk_version = JsonRead.Text(v, sdk_version); break;
                case "engine_version": engine_version = JsonRead.Text(v, engine_version); break;
                case "lang": lang = JsonRead.Text(v, lang); break;
                case "timezone_offset": timezone_offset = JsonRead.Text(v, timezone_offset); break;
                case "connection_type": connection_type = JsonRead.Text(v, connection_type); break;
                case "consent_status": consent_status = JsonRead.Text(v, consent_status); break;
                case "order": order = JsonRead.Long(v, order); break;
                case "api": api = JsonRead.Text(v, api); break;
            }
        }
    }
}
