/*
 * Builds the concrete records the SDK sends: init, open, session, progression, event, transaction,
 * revenue and monitoring. Each Create method fills the shared head, sets the session number and
 * returns the record itself for chaining. QuarlBase.CurrentSession must be in place before any
 * record but the session is created, because the others copy its number. Each class also has a
 * static Fields list, begun from HeadFields, that drives both its JSON overrides.
 */
using System.Text.Json;

namespace QuarlSDK.DataModels
{
    public class InitData : BaseData
    {
        public bool is_first_open;

        private static readonly JsonFields<InitData> Fields = HeadFields.Then<InitData>()
            .Bool("is_first_open", static r => ref r.is_first_open);

        /// <summary>The caller sets <see cref="is_first_open"/> from the user response first.</summary>
        public InitData CreateInitData(long sessionID)
        {
            CreateBaseData(sessionID);
            CopyCurrentSessionNumber();
            return this;
        }

        public override void WriteJson(QuarlJsonWriter w) => Fields.Write(w, this);

        public override void ReadJson(JsonElement obj) => Fields.Read(this, obj);
    }

    public class OpenData : BaseData
    {
        /// <summary>
        /// Both flags default to true, so an open record made without responses reports a first
        /// open and asks for an update.
        /// </summary>
        public bool is_first_open = true;
        public bool update_ab = true;

        private static readonly JsonFields<OpenData> Fields = HeadFields.Then<OpenData>()
            .Bool("is_first_open", static r => ref r.is_first_open)
            .Bool("update_ab", static r => ref r.update_ab);

        /// <summary>
        /// The arguments supply just the two flags. The user, country and test fields of the head
        /// come from the responses QuarlBase holds, not from these parameters.
        /// </summary>
        public OpenData CreateOpenData(long sessionID, InitResponse? initResponse, UserResponse? userResponse)
        {
            if (userResponse is not null) is_first_open = userResponse.is_first_open;
            if (initResponse is not null) update_ab = initResponse.update_ab;
            CreateBaseData(sessionID);
            CopyCurrentSessionNumber();
            return this;
        }

        public override void WriteJson(QuarlJsonWriter w) => Fields.Write(w, this);

        public override void ReadJson(JsonElement obj) => Fields.Read(this, obj);
    }

    public class SessionData : BaseData
    {
        public long start_time;
        public long end_time;
        public double duration;

        private static readonly JsonFields<SessionData> Fields = HeadFields.Then<SessionData>()
            .Long("start_time", static r => ref r.start_time)
            .Long("end_time", static r => ref r.end_time)
            .Double("duration", static r => ref r.duration);

        /// <summary>Starts a session now: its start time is its id, and it takes the next session number.</summary>
        public SessionData CreateSessionData()
        {
            // Set before FillHead because the same value is passed on as the session id; reading
            // the clock twice could give two different numbers.
            start_time = Utilities.Timestamp();
            // Leaves order at 0, since the session is stored only when it ends and takes its
            // number then.
            FillHead(start_time, numbered: false);
            // Does not use CopyCurrentSessionNumber like the other records, because this session
            // is only now being created and needs a number of its own.
            session_num = QuarlBase.SessionNumber;
            return this;
        }

        public long GetSessionID() => start_time;

        /// <summary>
        /// Times are in milliseconds, the duration in seconds with one decimal. A start of 1000 and
        /// an end of 63460 differ by 62460, which gives 62.46 and is stored as 62.5. The
        /// subtraction is done on long values before the cast, because a float cannot hold a full
        /// timestamp to the millisecond.
        /// </summary>
        public void AssignEndTimeAndDuration(long endTime)
        {
            end_time = endTime;
            float seconds = (float)(end_time - start_time) * 0.001f;
            duration = Math.Round((double)seconds, 1, MidpointRounding.ToEven);
        }

        public override void WriteJson(QuarlJsonWriter w) => Fields.Write(w, this);

        public override void ReadJson(JsonElement obj) => Fields.Read(this, obj);
    }

    /// <summary>Base of the records that carry the stored player level and belong to the running session.</summary>
    public abstract class LevelRecord : BaseData
    {
        /// <summary>
        /// Read when the object is constructed, not when its Create method runs, so a record built
        /// early keeps the level of that moment. Each derived class must list this field itself, as
        /// its place in the wire order differs between them.
        /// </summary>
        public string level = ProgressionTracker.GetPlayerLevel;

        /// <summary>
        /// Uses the running session's start time as the session id, the same value that session put
        /// in its own head, so the records can be matched to it. It also takes an order number at
        /// once.
        /// </summary>
        protected void FillForCurrentSession()
        {
            CreateBaseData(QuarlBase.CurrentSession.start_time);
            CopyCurrentSessionNumber();
        }
    }

    public class ProgressionData : LevelRecord
    {
        public string type = "";
        public int level_try_count;
        public double level_duration;
        /// <summary>
        /// A plain string, so JSON placed here is carried as text and not as a nested object.
        /// </summary>
        public string custom_data = "";

        private static readonly JsonFields<ProgressionData> Fields = HeadFields.Then<ProgressionData>()
            .Text("type", static r => ref r.type)
            .Text("level", static r => ref r.level)
            .Int("level_try_count", static r => ref r.level_try_count)
            .Double("level_duration", static r => ref r.level_duration)
            .Text("custom_data", static r => ref r.custom_data);

        /// <summary>
        /// Fills the head and session number only; type, try count, duration and custom data are
        /// left for the caller to set.
        /// </summary>
        public ProgressionData CreateProgressionData()
        {
            FillForCurrentSession();
            return this;
        }

        public override void WriteJson(QuarlJsonWriter w) => Fields.Write(w, this);

        public override void ReadJson(JsonElement obj) => Fields.Read(this, obj);
    }

    public class EventData : LevelRecord
    {
        public string type = "";
        public string custom_data = "";

        private static readonly JsonFields<EventData> Fields = HeadFields.Then<EventData>()
            .Text("type", static r => ref r.type)
            .Text("level", static r => ref r.level)
            .Text("custom_data", static r => ref r.custom_data);

        public EventData CreateEventData()
        {
            FillForCurrentSession();
            return this;
        }

        public override void WriteJson(QuarlJsonWriter w) => Fields.Write(w, this);

        public override void ReadJson(JsonElement obj) => Fields.Read(this, obj);
    }

    public class TransactionData : LevelRecord
    {
        public string type = "";
        public long amount;
        public long final_amount;
        public string source = "";

        private static readonly JsonFields<TransactionData> Fields = HeadFields.Then<TransactionData>()
            .Text("type", static r => ref r.type)
            .Long("amount", static r => ref r.amount)
            .Long("final_amount", static r => ref r.final_amount)
            .Text("source", static r => ref r.source)
            .Text("level", static r => ref r.level);

        /// <summary>
        /// Null text becomes empty, and both amounts are stored as given. The parameters share the
        /// fields' names, so without "this." each assignment would only set the parameter to
        /// itself.
        /// </summary>
        public TransactionData CreateTransactionData(string type, long amount, long final_amount, string source)
        {
            FillForCurrentSession();
            this.type = type ?? "";
            this.amount = amount;
            this.final_amount = final_amount;
            this.source = source ?? "";
            return this;
        }

        public override void WriteJson(QuarlJsonWriter w) => Fields.Write(w, this);

        public override void ReadJson(JsonElement obj) => Fields.Read(this, obj);
    }

    public class RevenueData : LevelRecord
    {
        public string type = "";
        public string rev_data = "";
        public string custom_data = "";

        private static readonly JsonFields<RevenueData> Fields = HeadFields.Then<RevenueData>()
            .Text("type", static r => ref r.type)
            .Text("level", static r => ref r.level)
            .Text("rev_data", static r => ref r.rev_data)
            .Text("custom_data", static r => ref r.custom_data);

        /// <summary>
        /// Leaves type, rev_data and custom_data at their empty defaults for the caller to fill.
        /// </summary>
        public RevenueData CreateRevenueData()
        {
            FillForCurrentSession();
            return this;
        }

        public override void WriteJson(QuarlJsonWriter w) => Fields.Write(w, this);

        public override void ReadJson(JsonElement obj) => Fields.Read(this, obj);
    }

    /// <summary>A monitoring report; its payload travels in <see cref="log_data"/> (JSON text in every use).</summary>
    public class MonitoringData<T> : LevelRecord
    {
        public string type = "";
        /// <summary>
        /// Whole percent, cut off and not rounded: 0.876 gives 87. Where the platform reports no
        /// battery the probe returns -1, which arrives here as -100. Like the status below, it is
        /// sampled at construction.
        /// </summary>
        public int battery_level = (int)(Utilities.BatteryLevel() * 100f);
        public string battery_status = Utilities.BatteryStatus();
        public string lowPowerModeEnabled = "";
        /// <summary>
        /// Holds the default of T, null for a reference type, until the caller assigns it;
        /// CreateMonitoringData does not touch it.
        /// </summary>
        public T log_data = default!;

        /// <summary>
        /// A static field of a generic class exists once per closed type, so each payload type T
        /// gets its own list.
        /// </summary>
        private static readonly JsonFields<MonitoringData<T>> Fields = HeadFields.Then<MonitoringData<T>>()
            .Text("type", static r => ref r.type)
            .Int("battery_level", static r => ref r.battery_level)
            .Text("battery_status", static r => ref r.battery_status)
            .Text("lowPowerModeEnabled", static r => ref r.lowPowerModeEnabled)
            .Text("level", static r => ref r.level)
            .Value("log_data", static r => ref r.log_data);

        public MonitoringData<T> CreateMonitoringData()
        {
            FillForCurrentSession();
            return this;
        }

        public override void WriteJson(QuarlJsonWriter w) => Fields.Write(w, this);

        public override void ReadJson(JsonElement obj) => Fields.Read(this, obj);
    }
}
