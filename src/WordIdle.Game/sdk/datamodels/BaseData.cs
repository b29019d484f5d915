/*
 * Holds the fields every outgoing record shares and fills them from the SDK's current state. A
 * derived record's Create method runs CreateBaseData or FillHead, which gathers the clock, the
 * held init and user responses, device facts and connection state; the session number is set
 * separately afterwards. HeadFields maps the head to JSON for both directions, and derived classes
 * extend that list and override WriteJson and ReadJson. The values are a snapshot: QuarlRequest
 * turns a record into text in its constructor, so later changes to the record do not reach that
 * request.
 */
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
        /// <summary>
        /// FillHead does not set this. Most records copy it from the running session afterwards,
        /// while a new session takes its own from QuarlBase.SessionNumber.
        /// </summary>
        public long session_num;
        public double real_time_since_start_up;
        public string user_id = "";
        public bool is_debug;
        public string idfa = "";
        public string idfv = "";
        public string ab_test_id = "";
        /// <summary>
        /// Keeps this default until an init response is applied through SetResponseData.
        /// </summary>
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

        /// <summary>The head's fields in wire order; derived records add theirs after.</summary>
        protected static readonly JsonFields<BaseData> HeadFields = new JsonFields<BaseData>()
            .Text("platform", static r => ref r.platform)
            .Long("creation_date", static r => ref r.creation_date)
            .Long("session_id", static r => ref r.session_id)
            .Long("session_num", static r => ref r.session_num)
            .Double("real_time_since_start_up", static r => ref r.real_time_since_start_up)
            .Text("user_id", static r => ref r.user_id)
            .Bool("is_debug", static r => ref r.is_debug)
            .Text("idfa", static r => ref r.idfa)
            .Text("idfv", static r => ref r.idfv)
            .Text("ab_test_id", static r => ref r.ab_test_id)
            .Text("user_tag", static r => ref r.user_tag)
            .TextList("user_labels", static r => ref r.user_labels)
            .Text("country_code", static r => ref r.country_code)
            .Text("bundle_id", static r => ref r.bundle_id)
            .Text("app_version", static r => ref r.app_version)
            .Text("build_no", static r => ref r.build_no)
            .Text("device_model", static r => ref r.device_model)
            .Text("os_version", static r => ref r.os_version)
            .Text("sdk_version", static r => ref r.sdk_version)
            .Text("engine_version", static r => ref r.engine_version)
            .Text("lang", static r => ref r.lang)
            .Text("timezone_offset", static r => ref r.timezone_offset)
            .Text("connection_type", static r => ref r.connection_type)
            .Text("consent_status", static r => ref r.consent_status)
            .Long("order", static r => ref r.order)
            .Text("api", static r => ref r.api);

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
            // Both responses must be present. With one missing, the test id, tag, debug flag,
            // country and user id stay as they were, and a caller holding a single response has to
            // apply it through SetResponseData or SetUserData.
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
            // A language without an entry in the code table is sent as "EN", so this value alone
            // cannot tell English from an unknown language.
            lang = Utilities.GetISOCODE(SystemInfo.Language);
            real_time_since_start_up = Time.RealtimeAsDouble;
            // The default probe caches its answer for 5 seconds, so this can lag behind a network
            // change by that long.
            connection_type = Utilities.ConnectionType();
            api = QuarlBase.API_VERSION;
            // Only the time zone lookup is guarded: if it throws, the record goes on with an empty
            // offset and the rest of the head intact.
            try
            {
                timezone_offset = Utilities.TimezoneOffsetText();
            }
            catch (Exception e)
            {
                QuarlLogger.Log(e.Message);
                timezone_offset = "";
            }
            // An unnumbered record keeps order 0 here and has to be given its number before it is
            // stored.
            if (numbered) order = QuarlBase.Order;
            consent_status = QuarlBase.ConsentStatus;
        }

        /// <summary>
        /// Applies each response independently; a null one leaves its fields untouched. The two
        /// write different fields, so neither can overwrite the other's values.
        /// </summary>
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

        /// <summary>
        /// Changes the user id alone; country_code keeps its value, unlike with SetResponseData. A
        /// null response does nothing.
        /// </summary>
        public void SetUserData(UserResponse? userResponse)
        {
            if (userResponse is not null) user_id = userResponse.user_id;
        }

        /// <summary>
        /// Repeats two of FillHead's reads, so a record filled before the plug-in had its values
        /// can pick them up. Call it before the record is serialized.
        /// </summary>
        public void TrySetIdfaAndBuildNo()
        {
            idfa = QuarlAndroidPlugin.IDFA;
            build_no = QuarlAndroidPlugin.BuildNo;
        }

        /// <summary>Copies the running session's number (records other than the user request and the session itself).</summary>
        protected void CopyCurrentSessionNumber() => session_num = QuarlBase.CurrentSession.session_num;

        /// <summary>
        /// Writes the head alone. A derived record must override this and ReadJson with its own
        /// list, or its added fields would be left out.
        /// </summary>
        public virtual void WriteJson(QuarlJsonWriter w) => HeadFields.Write(w, this);

        public virtual void ReadJson(JsonElement obj) => HeadFields.Read(this, obj);
    }
}
