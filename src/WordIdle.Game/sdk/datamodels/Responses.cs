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

        public void WriteJson(QuarlJsonWriter w)
        {
            w.Field("header", header);
            w.Field("content", content);
            w.Field("tos_text", tos_text);
            w.Field("pp_text", pp_text);
            w.Field("tos_url", tos_url);
            w.Field("pp_url", pp_url);
            w.Field("ok_text", ok_text);
        }

        public void ReadJson(string name, JsonElement v)
        {
            switch (name)
            {
                case "header": header = JsonRead.Text(v, header); break;
                case "content": content = JsonRead.Text(v, content); break;
                case "tos_text": tos_text = JsonRead.Text(v, tos_text); break;
                case "pp_text": pp_text = JsonRead.Text(v, pp_text); break;
                case "tos_url": tos_url = JsonRead.Text(v, tos_url); break;
                case "pp_url": pp_url = JsonRead.Text(v, pp_url); break;
                case "ok_text": ok_text = JsonRead.Text(v, ok_text); break;
            }
        }
    }

    public class UserResponse : IJsonRecord
    {
        public string user_id = "";
        public ComplianceContent? compliance_content;
        public string country_code = "";
        public bool is_first_open;

        public void WriteJson(QuarlJsonWriter w)
        {
            w.Field("user_id", user_id);
            w.Record("compliance_content", compliance_content);
            w.Field("country_code", country_code);
            w.Field("is_first_open", is_first_open);
        }

        public void ReadJson(string name, JsonElement v)
        {
            switch (name)
            {
                case "user_id": user_id = JsonRead.Text(v, user_id); break;
                case "compliance_content": compliance_content = JsonRead.Record(v, compliance_content); break;
                case "country_code": country_code = JsonRead.Text(v, country_code); break;
                case "is_first_open": is_first_open = JsonRead.Bool(v, is_first_open); break;
            }
        }
    }

    public class InitResponse : IJsonRecord
    {
        public List<RemoteConfigData> configs = new();
        public string user_tag = "NO_TAG";
        public string ab_test_id = "";
        public bool update_ab;
        public bool is_debug;

        public void WriteJson(QuarlJsonWriter w)
        {
            w.RecordList("configs", configs);
            w.Field("user_tag", user_tag);
            w.Field("ab_test_id", ab_test_id);
            w.Field("update_ab", update_ab);
            w.Field("is_debug", is_debug);
        }

        public void ReadJson(string name, JsonElement v)
        {
            switch (name)
            {
                case "configs": configs = JsonRead.RecordList(v, configs); break;
                case "user_tag": user_tag = JsonRead.Text(v, user_tag); break;
                case "ab_test_id": ab_test_id = JsonRead.Text(v, ab_test_id); break;
                case "update_ab": update_ab = JsonRead.Bool(v, update_ab); break;
                case "is_debug": is_debug = JsonRead.Bool(v, is_debug); break;
            }
        }
    }

    public class NetworkId : IJsonRecord
    {
        public string key = "";
        public List<string> value = new();

        public void WriteJson(QuarlJsonWriter w)
        {
            w.Field("key", key);
            w.StringList("value", value);
        }

        public void ReadJson(string name, JsonElement v)
        {
            if (name == "key") key = JsonRead.Text(v, key);
            else if (name == "value") value = JsonRead.TextList(v, value);
        }
    }

    public class InterstitialLogic : IJsonRecord
    {
        public bool is_first_level_on;
        public double time_interval;
        public int level_frequency;

        public void WriteJson(QuarlJsonWriter w)
        {
            w.Field("is_first_level_on", is_first_level_on);
            w.Field("time_interval", time_interval);
            w.Field("level_frequency", level_frequency);
        }

        public void ReadJson(string name, JsonElement v)
        {
            switch (name)
            {
                case "is_first_level_on": is_first_level_on = JsonRead.Bool(v, is_first_level_on); break;
                case "time_interval": time_interval = JsonRead.Double(v, time_interval); break;
                case "level_frequency": level_frequency = JsonRead.Int(v, level_frequency); break;
            }
        }
    }

    public class AdConfigData : IJsonRecord
    {
        public List<NetworkId> network_ids = new();
        public InterstitialLogic? interstitial_logic;

        public void WriteJson(QuarlJsonWriter w)
        {
            w.RecordList("network_ids", network_ids);
            w.Record("interstitial_logic", interstitial_logic);
        }

        public void ReadJson(string name, JsonElement v)
        {
            if (name == "network_ids") network_ids = JsonRead.RecordList(v, network_ids);
            else if (name == "interstitial_logic") interstitial_logic = JsonRead.Record(v, interstitial_logic);
        }
    }
}

namespace Quarl.Scripts.DataModels
{
    using QuarlSDK.DataModels;

    public class RemoteConfigData : IJsonRecord
    {
        public string key = "";
        public string value = "";

        public void WriteJson(QuarlJsonWriter w)
        {
            w.Field("key", key);
            w.Field("value", value);
        }

        public void ReadJson(string name, JsonElement v)
        {
            if (name == "key") key = JsonRead.Text(v, key);
            else if (name == "value") value = JsonRead.Text(v, value);
        }
    }
}
