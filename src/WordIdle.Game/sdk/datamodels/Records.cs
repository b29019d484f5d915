using System.Text.Json;

namespace QuarlSDK.DataModels
{
    public class InitData : BaseData
    {
        public bool is_first_open;

        /// <summary>The caller sets <see cref="is_first_open"/> from the user response first.</summary>
        public InitData CreateInitData(long sessionID)
        {
            CreateBaseData(sessionID);
            CopyCurrentSessionNumber();
            return this;
        }

        public override void WriteJson(QuarlJsonWriter w)
        {
            base.WriteJson(w);
            w.Field("is_first_open", is_first_open);
        }

        public override void ReadJson(string name, JsonElement v)
        {
            if (name == "is_first_open") is_first_open = JsonRead.Bool(v, is_first_open);
            else base.ReadJson(name, v);
        }
    }

    public class OpenData : BaseData
    {
        public bool is_first_open = true;
        public bool update_ab = true;

        public OpenData CreateOpenData(long sessionID, InitResponse? initResponse, UserResponse? userResponse)
        {
            if (userResponse is not null) is_first_open = userResponse.is_first_open;
            if (initResponse is not null) update_ab = initResponse.update_ab;
            CreateBaseData(sessionID);
            CopyCurrentSessionNumber();
            return this;
        }

        public override void WriteJson(QuarlJsonWriter w)
        {
            base.WriteJson(w);
            w.Field("is_first_open", is_first_open);
            w.Field("update_ab", update_ab);
        }

        public override void ReadJson(string name, JsonElement v)
        {
            switch (name)
            {
                case "is_first_open": is_first_open = JsonRead.Bool(v, is_first_open); break;
                case "update_ab": update_ab = JsonRead.Bool(v, update_ab); break;
                default: base.ReadJson(name, v); break;
            }
        }
    }

    public class SessionData : BaseData
    {
        public long start_time;
        public long end_time;
        public double duration;

        /// <summary>Starts a session now: its start time is its id, and it takes the next session number.</summary>
        public SessionData CreateSessionData()
        {
            start_time = Utilities.Timestamp();
            FillHead(start_time, numbered: false);
            session_num = QuarlBase.SessionNumber;
            return this;
        }

        public long GetSessionID() => start_time;

        public void AssignEndTimeAndDuration(long endTime)
        {
            end_time = endTime;
            float seconds = (float)(end_time - start_time) * 0.001f;
            duration = Math.Round((double)seconds, 1, MidpointRounding.ToEven);
        }

        public override void WriteJson(QuarlJsonWriter w)
        {
            base.WriteJson(w);
            w.Field("start_time", start_time);
            w.Field("end_time", end_time);
            w.Field("duration", duration);
        }

        public override void ReadJson(string name, JsonElement v)
        {
            switch (name)
            {
                case "start_time": start_time = JsonRead.Long(v, start_time); break;
                case "end_time": end_time = JsonRead.Long(v, end_time); break;
                case "duration": duration = JsonRead.Double(v, duration); break;
                default: base.ReadJson(name, v); break;
            }
        }
    }

    /// <summary>Base of the records that carry the stored player level and belong to the running session.</summary>
    public abstract class LevelRecord : BaseData
    {
        public string level = ProgressionTracker.GetPlayerLevel;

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
        public string custom_data = "";

        public ProgressionData CreateProgressionData()
        {
            FillForCurrentSession();
            return this;
        }

        public override void WriteJson(QuarlJsonWriter w)
        {
            base.WriteJson(w);
            w.Field("type", type);
            w.Field("level", level);
            w.Field("level_try_count", level_try_count);
            w.Field("level_duration", level_duration);
            w.Field("custom_data", custom_data);
        }

        public override void ReadJson(string name, JsonElement v)
        {
            switch (name)
            {
                case "type": type = JsonRead.Text(v, type); break;
                case "level": level = JsonRead.Text(v, level); break;
                case "level_try_count": level_try_count = JsonRead.Int(v, level_try_count); break;
                case "level_duration": level_duration = JsonRead.Double(v, level_duration); break;
                case "custom_data": custom_data = JsonRead.Text(v, custom_data); break;
                default: base.ReadJson(name, v); break;
            }
        }
    }

    public class EventData : LevelRecord
    {
        public string type = "";
        public string custom_data = "";

        public EventData CreateEventData()
        {
            FillForCurrentSession();
            return this;
        }

        public override void WriteJson(QuarlJsonWriter w)
        {
            base.WriteJson(w);
            w.Field("type", type);
            w.Field("level", level);
            w.Field("custom_data", custom_data);
        }

        public override void ReadJson(string name, JsonElement v)
        {
            switch (name)
            {
                case "type": type = JsonRead.Text(v, type); break;
                case "level": level = JsonRead.Text(v, level); break;
                case "custom_data": custom_data = JsonRead.Text(v, custom_data); break;
                default: base.ReadJson(name, v); break;
            }
        }
    }

    public class TransactionData : LevelRecord
    {
        public string type = "";
        public long amount;
        public long final_amount;
        public string source = "";

        public TransactionData CreateTransactionData(string type, long amount, long final_amount, string source)
        {
            FillForCurrentSession();
            this.type = type ?? "";
            this.amount = amount;
            this.final_amount = final_amount;
            this.source = source ?? "";
            return this;
        }

        public override void WriteJson(QuarlJsonWriter w)
        {
            base.WriteJson(w);
            w.Field("type", type);
            w.Field("amount", amount);
            w.Field("final_amount", final_amount);
            w.Field("source", source);
            w.Field("level", level);
        }

        public override void ReadJson(string name, JsonElement v)
        {
            switch (name)
            {
                case "type": type = JsonRead.Text(v, type); break;
                case "amount": amount = JsonRead.Long(v, amount); break;
                case "final_amount": final_amount = JsonRead.Long(v, final_amount); break;
                case "source": source = JsonRead.Text(v, source); break;
                case "level": level = JsonRead.Text(v, level); break;
                default: base.ReadJson(name, v); break;
            }
        }
    }

    public class RevenueData : LevelRecord
    {
        public string type = "";
        public string rev_data = "";
        public string custom_data = "";

        public RevenueData CreateRevenueData()
        {
            FillForCurrentSession();
            return this;
        }

        public override void WriteJson(QuarlJsonWriter w)
        {
            base.WriteJson(w);
            w.Field("type", type);
            w.Field("level", level);
            w.Field("rev_data", rev_data);
            w.Field("custom_data", custom_data);
        }

        public override void ReadJson(string name, JsonElement v)
        {
            switch (name)
            {
                case "type": type = JsonRead.Text(v, type); break;
                case "level": level = JsonRead.Text(v, level); break;
                case "rev_data": rev_data = JsonRead.Text(v, rev_data); break;
                case "custom_data": custom_data = JsonRead.Text(v, custom_data); break;
                default: base.ReadJson(name, v); break;
            }
        }
    }

    /// <summary>A monitoring report; its payload travels in <see cref="log_data"/> (JSON text in every use).</summary>
    public class MonitoringData<T> : LevelRecord
    {
        public string type = "";
        public int battery_level = (int)(Utilities.BatteryLevel() * 100f);
        public string battery_status = Utilities.BatteryStatus();
        public string lowPowerModeEnabled = "";
        public T log_data = default!;

        public MonitoringData<T> CreateMonitoringData()
        {
            FillForCurrentSession();
            return this;
        }

        public override void WriteJson(QuarlJsonWriter w)
        {
            base.WriteJson(w);
            w.Field("type", type);
            w.Field("battery_level", battery_level);
            w.Field("battery_status", battery_status);
            w.Field("lowPowerModeEnabled", lowPowerModeEnabled);
            w.Field("level", level);
            w.Value("log_data", log_data);
        }

        public override void ReadJson(string name, JsonElement v)
        {
            switch (name)
            {
                case "type": type = JsonRead.Text(v, type); break;
                case "battery_level": battery_level = JsonRead.Int(v, battery_level); break;
                case "battery_status": battery_status = JsonRead.Text(v, battery_status); break;
                case "lowPowerModeEnabled": lowPowerModeEnabled = JsonRead.Text(v, lowPowerModeEnabled); break;
                case "level": level = JsonRead.Text(v, level); break;
                case "log_data": log_data = JsonRead.Value(v, log_data); break;
                default: base.ReadJson(name, v); break;
            }
        }
    }
}
