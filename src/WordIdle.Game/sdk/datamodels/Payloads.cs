using System.Text.Json;

namespace QuarlSDK.DataModels
{
    public class LogData : IJsonRecord
    {
        public string log_string = "";
        public string stack_trace = "";

        public void WriteJson(QuarlJsonWriter w)
        {
            w.Field("log_string", log_string);
            w.Field("stack_trace", stack_trace);
        }

        public void ReadJson(string name, JsonElement v)
        {
            if (name == "log_string") log_string = JsonRead.Text(v, log_string);
            else if (name == "stack_trace") stack_trace = JsonRead.Text(v, stack_trace);
        }
    }

    public class FPSData : IJsonRecord
    {
        public double fps;

        public void WriteJson(QuarlJsonWriter w) => w.Field("fps", fps);

        public void ReadJson(string name, JsonElement v)
        {
            if (name == "fps") fps = JsonRead.Double(v, fps);
        }
    }

    public class CrashReportData : IJsonRecord
    {
        public string time = "";
        public string text = "";

        public void WriteJson(QuarlJsonWriter w)
        {
            w.Field("time", time);
            w.Field("text", text);
        }

        public void ReadJson(string name, JsonElement v)
        {
            if (name == "time") time = JsonRead.Text(v, time);
            else if (name == "text") text = JsonRead.Text(v, text);
        }
    }

    public class GeoData : IJsonRecord
    {
        public string country = "";
        public string region = "";
        public string city = "";
        public string timezone = "";
        public string eu = "";

        public void WriteJson(QuarlJsonWriter w)
        {
            w.Field("country", country);
            w.Field("region", region);
            w.Field("city", city);
            w.Field("timezone", timezone);
            w.Field("eu", eu);
        }

        public void ReadJson(string name, JsonElement v)
        {
            switch (name)
            {
                case "country": country = JsonRead.Text(v, country); break;
                case "region": region = JsonRead.Text(v, region); break;
                case "city": city = JsonRead.Text(v, city); break;
                case "timezone": timezone = JsonRead.Text(v, timezone); break;
                case "eu": eu = JsonRead.Text(v, eu); break;
            }
        }
    }
}
