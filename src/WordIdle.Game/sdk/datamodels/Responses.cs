/*
 * Maps JSON objects to plain records and back for user, start-up and ad configuration data. Each
 * record keeps one static table that pairs a JSON name with a reference to the matching field, and
 * its WriteJson and ReadJson both hand the instance to that table. Larger records nest smaller
 * ones through the Record and RecordList entries, so a user response holds compliance texts and an
 * init response holds key/value configs.
 */
using System.Text.Json;
using Quarl.Scripts.DataModels;

namespace QuarlSDK.DataModels
{
    public class ComplianceContent : IJsonRecord
    {
        public string header = "";
        public string content = "";
        public string tos_text = "";
        public string pp_text = "";
        public string tos_url = "";
        public string pp_url = "";
        public string ok_text = "";

        /// <summary>
        /// Built once for the type and shared by its instances: the static lambdas capture nothing
        /// and get the record as r. They return the field by ref, so one entry can serve both
        /// reading and writing; turning a field into a property would stop this compiling.
        /// </summary>
        private static readonly JsonFields<ComplianceContent> Fields = new JsonFields<ComplianceContent>()
            .Text("header", static r => ref r.header)
            .Text("content", static r => ref r.content)
            .Text("tos_text", static r => ref r.tos_text)
            .Text("pp_text", static r => ref r.pp_text)
            .Text("tos_url", static r => ref r.tos_url)
            .Text("pp_url", static r => ref r.pp_url)
            .Text("ok_text", static r => ref r.ok_text);

        public void WriteJson(QuarlJsonWriter w) => Fields.Write(w, this);

        /// <summary>
        /// Fills this existing instance and returns nothing, so the caller creates the record
        /// first.
        /// </summary>
        public void ReadJson(JsonElement obj) => Fields.Read(this, obj);
    }

    public class UserResponse : IJsonRecord
    {
        public string user_id = "";
        /// <summary>
        /// Starts as null, unlike the text fields, so check it before use.
        /// </summary>
        public ComplianceContent? compliance_content;
        public string country_code = "";
        public bool is_first_open;

        private static readonly JsonFields<UserResponse> Fields = new JsonFields<UserResponse>()
            .Text("user_id", static r => ref r.user_id)
            .Record<ComplianceContent>("compliance_content", static r => ref r.compliance_content)
            .Text("country_code", static r => ref r.country_code)
            .Bool("is_first_open", static r => ref r.is_first_open);

        public void WriteJson(QuarlJsonWriter w) => Fields.Write(w, this);

        public void ReadJson(JsonElement obj) => Fields.Read(this, obj);
    }

    public class InitResponse : IJsonRecord
    {
        public List<RemoteConfigData> configs = new();
        /// <summary>
        /// A new record already carries this non-empty tag, so testing for an empty string does not
        /// detect an unset one.
        /// </summary>
        public string user_tag = "NO_TAG";
        public string ab_test_id = "";
        public bool update_ab;
        public bool is_debug;

        /// <summary>
        /// The names here are the JSON contract. A field added to the class also needs an entry
        /// here, or neither WriteJson nor ReadJson will carry it.
        /// </summary>
        private static readonly JsonFields<InitResponse> Fields = new JsonFields<InitResponse>()
            .RecordList<RemoteConfigData>("configs", static r => ref r.configs)
            .Text("user_tag", static r => ref r.user_tag)
            .Text("ab_test_id", static r => ref r.ab_test_id)
            .Bool("update_ab", static r => ref r.update_ab)
            .Bool("is_debug", static r => ref r.is_debug);

        public void WriteJson(QuarlJsonWriter w) => Fields.Write(w, this);

        public void ReadJson(JsonElement obj) => Fields.Read(this, obj);
    }

    public class NetworkId : IJsonRecord
    {
        public string key = "";
        /// <summary>
        /// One key holds a list of strings, for example key "a" with values "x" and "y"; the list
        /// starts empty, not null.
        /// </summary>
        public List<string> value = new();

        private static readonly JsonFields<NetworkId> Fields = new JsonFields<NetworkId>()
            .Text("key", static r => ref r.key)
            .TextList("value", static r => ref r.value);

        public void WriteJson(QuarlJsonWriter w) => Fields.Write(w, this);

        public void ReadJson(JsonElement obj) => Fields.Read(this, obj);
    }

    public class InterstitialLogic : IJsonRecord
    {
        public bool is_first_level_on;
        /// <summary>
        /// A new record holds 0 here, so a 0 that was sent cannot be told from the starting value.
        /// </summary>
        public double time_interval;
        public int level_frequency;

        private static readonly JsonFields<InterstitialLogic> Fields = new JsonFields<InterstitialLogic>()
            .Bool("is_first_level_on", static r => ref r.is_first_level_on)
            .Double("time_interval", static r => ref r.time_interval)
            .Int("level_frequency", static r => ref r.level_frequency);

        public void WriteJson(QuarlJsonWriter w) => Fields.Write(w, this);

        public void ReadJson(JsonElement obj) => Fields.Read(this, obj);
    }

    public class AdConfigData : IJsonRecord
    {
        public List<NetworkId> network_ids = new();
        /// <summary>
        /// Null until assigned, while network_ids starts as an empty list that can be looped over
        /// at once.
        /// </summary>
        public InterstitialLogic? interstitial_logic;

        private static readonly JsonFields<AdConfigData> Fields = new JsonFields<AdConfigData>()
            .RecordList<NetworkId>("network_ids", static r => ref r.network_ids)
            .Record<InterstitialLogic>("interstitial_logic", static r => ref r.interstitial_logic);

        public void WriteJson(QuarlJsonWriter w) => Fields.Write(w, this);

        public void ReadJson(JsonElement obj) => Fields.Read(this, obj);
    }
}

namespace Quarl.Scripts.DataModels
{
    using QuarlSDK.DataModels;

    /// <summary>
    /// Sits in a different namespace from InitResponse, which finds it through the using at the
    /// top.
    /// </summary>
    public class RemoteConfigData : IJsonRecord
    {
        public string key = "";
        /// <summary>
        /// Held as text whatever the setting means, so turning it into a number or flag is left to
        /// the reader of the record.
        /// </summary>
        public string value = "";

        private static readonly JsonFields<RemoteConfigData> Fields = new JsonFields<RemoteConfigData>()
            .Text("key", static r => ref r.key)
            .Text("value", static r => ref r.value);

        public void WriteJson(QuarlJsonWriter w) => Fields.Write(w, this);

        public void ReadJson(JsonElement obj) => Fields.Read(this, obj);
    }
}
