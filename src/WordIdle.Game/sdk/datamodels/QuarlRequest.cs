using System.Text.Json;

namespace QuarlSDK.DataModels
{
    /// <summary>The envelope that is queued, posted and stored. <see cref="data"/> is both the body and the signed message.</summary>
    public class QuarlRequest : IJsonRecord
    {
        public enum RequestType
        {
            USER = 0,
            INIT = 1,
            SESSION = 2,
            OPEN = 3,
            PROGRESSION = 4,
            EVENT = 5,
            MONITORING = 6,
            REVENUE = 7,
            TEST = 8,
            TRANSACTION = 9,
        }

        public string url = "";

        /// <summary>The record's JSON form. An envelope restored from the store reads it from there when first asked.</summary>
        public string data
        {
            get => _data ??= (storeId > 0 ? RequestQueueSystem.StoredData(storeId) : null) ?? "";
            set => _data = value ?? "";
        }

        private string? _data = "";

        /// <summary>An envelope restored without its data (the store has it; <see cref="data"/> fetches it).</summary>
        internal static QuarlRequest Restored(long storeId, RequestType type, string userId, long lastTryTS) =>
            new() { storeId = storeId, requestType = type, userId = userId, lastTryTS = lastTryTS, _data = null };
        public int tryCount;
        public long lastTryTS;
        public string userId = "";
        public RequestType requestType;

        /// <summary>Its id in the durable store; 0 while not stored, <see cref="Dropped"/> once the store let it go.</summary>
        internal long storeId;
        internal const long Dropped = -1;

        public QuarlRequest() { }

        public QuarlRequest(RequestType requestType, BaseData data)
        {
            this.requestType = requestType;
            url = QuarlNetwork.GetUrl(requestType);
            this.data = QuarlJson.ToJson(data);
            userId = data.user_id ?? "";
        }

        public void ReCreateUrl() => url = QuarlNetwork.GetUrl(requestType);

        /// <summary>Maps a name (any letter case) to its type; unknown names, "TEST" included, give OPEN.</summary>
        public static RequestType GetTypeWithName(string? name) => (name ?? "").ToUpperInvariant() switch
        {
            "USER" => RequestType.USER,
            "INIT" => RequestType.INIT,
            "SESSION" => RequestType.SESSION,
            "OPEN" => RequestType.OPEN,
            "PROGRESSION" => RequestType.PROGRESSION,
            "EVENT" => RequestType.EVENT,
            "MONITORING" => RequestType.MONITORING,
            "REVENUE" => RequestType.REVENUE,
            "TRANSACTION" => RequestType.TRANSACTION,
            _ => RequestType.OPEN,
        };

        private static readonly JsonFields<QuarlRequest> Fields = new JsonFields<QuarlRequest>()
            .Text("url", static r => ref r.url)
            .Text("data", static r => r.data, static (r, x) => r.data = x)
            .Int("tryCount", static r => ref r.tryCount)
            .Long("lastTryTS", static r => ref r.lastTryTS)
            .Text("userId", static r => ref r.userId)
            .Int("requestType", static r => (int)r.requestType, static (r, x) => r.requestType = (RequestType)x);

        public void WriteJson(QuarlJsonWriter w) => Fields.Write(w, this);

        public void ReadJson(JsonElement obj) => Fields.Read(this, obj);
    }

    /// <summary>The stored form of the failed-request list.</summary>
    public class QueueData : IJsonRecord
    {
        public List<QuarlRequest> queue = new();

        private static readonly JsonFields<QueueData> Fields = new JsonFields<QueueData>()
            .RecordList<QuarlRequest>("queue", static r => ref r.queue);

        public void WriteJson(QuarlJsonWriter w) => Fields.Write(w, this);

        public void ReadJson(JsonElement obj) => Fields.Read(this, obj);
    }
}
