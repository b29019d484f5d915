/*
 * Defines small payloads for a log entry, a frame rate, a crash report and a location, which write
 * themselves to JSON and read themselves back. Each class keeps one static Fields list that ties
 * wire names to its public fields, and both directions go through that list, so a new field must
 * be added there to be carried at all. They have no common head of their own.
 */
using System.Text.Json;

namespace QuarlSDK.DataModels
{
    public class LogData : IJsonRecord
    {
        public string log_string = "";
        public string stack_trace = "";

        /// <summary>
        /// Each lambda returns a reference to the field, not a copy, which lets one entry serve
        /// both writing and reading.
        /// </summary>
        private static readonly JsonFields<LogData> Fields = new JsonFields<LogData>()
            .Text("log_string", static r => ref r.log_string)
            .Text("stack_trace", static r => ref r.stack_trace);

        public void WriteJson(QuarlJsonWriter w) => Fields.Write(w, this);

        public void ReadJson(JsonElement obj) => Fields.Read(this, obj);
    }

    public class FPSData : IJsonRecord
    {
        public double fps;

        private static readonly JsonFields<FPSData> Fields = new JsonFields<FPSData>()
            .Double("fps", static r => ref r.fps);

        public void WriteJson(QuarlJsonWriter w) => Fields.Write(w, this);

        public void ReadJson(JsonElement obj) => Fields.Read(this, obj);
    }

    public class CrashReportData : IJsonRecord
    {
        public string time = "";
        public string text = "";

        private static readonly JsonFields<CrashReportData> Fields = new JsonFields<CrashReportData>()
            .Text("time", static r => ref r.time)
            .Text("text", static r => ref r.text);

        public void WriteJson(QuarlJsonWriter w) => Fields.Write(w, this);

        public void ReadJson(JsonElement obj) => Fields.Read(this, obj);
    }

    public class GeoData : IJsonRecord
    {
        public string country = "";
        public string region = "";
        public string city = "";
        public string timezone = "";
        /// <summary>
        /// Registered as text, not as a flag, so code that uses it has to compare strings.
        /// </summary>
        public string eu = "";

        private static readonly JsonFields<GeoData> Fields = new JsonFields<GeoData>()
            .Text("country", static r => ref r.country)
            .Text("region", static r => ref r.region)
            .Text("city", static r => ref r.city)
            .Text("timezone", static r => ref r.timezone)
            .Text("eu", static r => ref r.eu);

        public void WriteJson(QuarlJsonWriter w) => Fields.Write(w, this);

        public void ReadJson(JsonElement obj) => Fields.Read(this, obj);
    }
}
