/*
 * Gives the game and the SDK component static operations that turn an event into a record and hand
 * it to RequestQueueSystem through Enqueue. The Send methods taking event data first pass
 * CheckInit, which stops them only when no component exists; the record operations beneath them
 * queue without that check. Progression reports also pass an order check against the last accepted
 * event and drive the level timer and FPS monitoring. Settings, responses, the current session and
 * the order counter live in QuarlState.Current, while the persistent counters are in PlayerPrefs.
 */
using QuarlSDK.DataModels;
using WordIdle.Engine;
using RequestType = QuarlSDK.DataModels.QuarlRequest.RequestType;

namespace QuarlSDK
{
    /// <summary>The kinds of progression report.</summary>
    public enum LevelEvent { None = 0, Start = 1, Fail = 2, Complete = 3, Pause = 4 }

    /// <summary>Static base of the SDK component: settings, responses, counters, the send operations and record building.</summary>
    public abstract class QuarlBase : Component
    {
        public const string SDK_VERSION = "v0.1.3";
        public const string API_VERSION = "v2";
        public const string QUARL_REMOTE_DATA_STR = "QUARL_REMOTE_DATA";
        /// <summary>
        /// Holds the next number to hand out, not the last one used.
        /// </summary>
        public const string ORDER_KEY = "QUARL_ORDER";
        /// <summary>
        /// Like the order key, holds the next number; NextCounter advances it on every read of
        /// SessionNumber.
        /// </summary>
        public const string SESSION_NUM_KEY = "QUARL_SESSION_NUM";

        /// <summary>
        /// Looked up on each access and not kept in a static field, so these members follow
        /// whatever state is current.
        /// </summary>
        private static QuarlState S => QuarlState.Current;

        // ---------------- settings and responses ----------------

        /// <summary>The settings asset, read once on first use.</summary>
        public static QuarlSettingsSO Settings => S.Settings ??= QuarlSettingsSO.Load();

        /// <summary>Replaces the settings of this run (the host passes its command line; tests their backend).</summary>
        public static void UseSettings(QuarlSettingsSO settings) => S.Settings = settings;

        /// <summary>
        /// Empty when the setting is missing, in which case Quarl.Init logs an error and sends
        /// nothing.
        /// </summary>
        public static string AppID => Settings.AppID ?? "";
        internal static string AppSecret => Settings.AppSecret ?? "";

        public static InitResponse? InitResponse { get => S.InitResponse; internal set => S.InitResponse = value; }
        public static UserResponse? UserResponse { get => S.UserResponse; internal set => S.UserResponse = value; }
        public static string ConsentStatus { get => S.ConsentStatus; internal set => S.ConsentStatus = value ?? "NotDetermined"; }

        /// <summary>The running session's record, started on first use.</summary>
        public static SessionData CurrentSession
        {
            get
            {
                var s = S;
                // Focus gain replaces this object, so code that needs one session across several
                // frames should hold its own reference.
                return s.CurrentSession ??= new SessionData().CreateSessionData();
            }
            internal set => S.CurrentSession = value;
        }

        /// <summary>
        /// The next record order number (1 on a new device). It is taken in memory; the counter reaches the
        /// store in the same transaction as the record's envelope (or, for the handshake's records, just before
        /// they are sent), so a kill can neither lose a numbered record nor reuse its number.
        /// </summary>
        public static long Order
        {
            // Every read uses up a number, so read it once per record and never just to look. With
            // nothing stored, the first read returns 1 and the second 2, while the store stays
            // untouched until the counter is committed.
            get
            {
                var s = S;
                long value = s.NextOrder ??= PlayerPrefs.GetInt(ORDER_KEY, 1);
                s.NextOrder = value + 1;
                return value;
            }
        }

        /// <summary>The counter to store with the next stored record, or null when the store already has it.</summary>
        internal static int? UncommittedOrder
        {
            // Reading this changes nothing. After numbers 1 and 2 were taken on a new device the
            // next is 3 and the store still counts as 1, so it returns 3; once 3 is stored it
            // returns null. It is also null while no number has been taken in this run.
            get
            {
                var s = S;
                if (s.NextOrder is not { } next) return null;
                int n = (int)next;
                return PlayerPrefs.GetInt(ORDER_KEY, 1) == n ? null : n;
            }
        }

        /// <summary>Stores the order counter now (records that go straight to the network).</summary>
        internal static void CommitOrder()
        {
            // Does nothing when the store is already up to date, so repeated calls cost no extra
            // write.
            if (UncommittedOrder is { } n) PlayerPrefs.SetInt(ORDER_KEY, n);
        }

        /// <summary>The next session number (0 on a new device), persisted.</summary>
        public static long SessionNumber => NextCounter(SESSION_NUM_KEY, 0);

        /// <summary>
        /// Returns the current value after storing the next one: with first = 0, the first call
        /// returns 0 and stores 1. Unlike Order, the number is spent at once, whether or not a
        /// record that uses it is ever queued.
        /// </summary>
        private static long NextCounter(string key, int first)
        {
            int value = PlayerPrefs.GetInt(key, first);
            PlayerPrefs.SetInt(key, value + 1);
            return value;
        }

        /// <summary>
        /// True from the moment Init passes its component check, long before IsInit.
        /// </summary>
        public static bool IsInitStarted => S.IsInitStarted;
        /// <summary>
        /// True only once start-up reached Finish. Between the two flags records are still accepted
        /// and queued, with a warning.
        /// </summary>
        public static bool IsInit => S.IsInit;

        /// <summary>Warns when the SDK is not initialised; false only when no SDK component exists.</summary>
        public static bool CheckInit()
        {
            // Only a warning: a call made during start-up still gets true, so its record is queued
            // and not lost.
            if (!S.IsInit) QuarlLogger.LogWarning("Quarl SDK isn't init!");
            if (Quarl.Instance is null)
            {
                Log.Error("Quarl Prefab Missing!");
                return false;
            }
            return true;
        }

        // ---------------- public send operations ----------------

        public static void SendProgressionData(LevelEvent eventType, CustomData? customData = null)
        {
            if (!CheckInit()) return;
            QuarlLogger.Log(eventType + " Type Progression Data");
            HandleProgressionData(eventType, customData);
            // Runs even if the order check in HandleProgressionData dropped the report.
            HandleMonitoringData(eventType);
        }

        public static void SendProgressionData(LevelEvent eventType, string customProgressionLevel, CustomData? customData)
        {
            if (!CheckInit()) return;
            QuarlLogger.Log(eventType + " Type Progression Data");
            QuarlLogger.Log(customProgressionLevel + " Name Progression Data");
            // The level must be set before the record is built; otherwise the record would be made
            // while the previous level is still current.
            ProgressionTracker.SetPlayerLevel(customProgressionLevel);
            HandleProgressionData(eventType, customData);
            HandleMonitoringData(eventType);
        }

        public static void SendCustomEvent(string type, CustomData? customData)
        {
            if (!CheckInit()) return;
            Event(type, customData);
        }

        /// <summary>
        /// Takes the JSON text as it is, without parsing it. A literal null as second argument fits
        /// this overload and the CustomData one, so it needs a cast.
        /// </summary>
        public static void SendCustomEvent(string type, string? jsonData)
        {
            if (!CheckInit()) return;
            Event(type, jsonData);
        }

        public static void SendTransactionEvent(string type, long amount, long final_amount, string source)
        {
            if (!CheckInit()) return;
            Transaction(type, amount, final_amount, source);
        }

        /// <summary>Closes the running session record and queues it.</summary>
        public static void SendSessionData()
        {
            // Closes the session without replacing it; CurrentSession keeps returning this object
            // until focus is gained again.
            var session = CurrentSession;
            // Done at closing time because a session can be created before the plug-in exists,
            // when the bridge still answers with empty text.
            session.TrySetIdfaAndBuildNo();
            session.AssignEndTimeAndDuration(Utilities.Timestamp());
            session.order = Order; // numbered as it is stored (see FillHead)
            Enqueue(RequestType.SESSION, session);
        }

        // ---------------- record operations ----------------

        private static void WarnIfNotInit()
        {
            // Warns without blocking, so callers go on to queue their record.
            if (!S.IsInit) QuarlLogger.LogWarning("Quarl SDK isn't init!");
        }

        /// <summary>
        /// The common way into the queue: wraps the record in an envelope of its type. Callers fill
        /// in the record completely before they pass it.
        /// </summary>
        internal static void Enqueue(RequestType type, BaseData record) =>
            RequestQueueSystem.AddToQueue(new QuarlRequest(type, record));

        /// <summary>
        /// The conditional has type string, so this resolves to the text overload below and does
        /// not call itself; null data stays null and becomes "" there.
        /// </summary>
        public static void Event(string type, CustomData? customData) =>
            Event(type, customData is null ? null : Utilities.BuildCustomJson(customData));

        public static void Event(string type, string? jsonData)
        {
            WarnIfNotInit();
            // Null type or data is stored as empty text, so the record's own fields are not null.
            var e = new EventData { type = type ?? "", custom_data = jsonData ?? "" };
            e.CreateEventData();
            Enqueue(RequestType.EVENT, e);
        }

        /// <summary>
        /// Queues without the initialisation warning; only SendTransactionEvent checks for the
        /// component first.
        /// </summary>
        public static void Transaction(string type, long amount, long final_amount, string source)
        {
            var t = new TransactionData();
            t.CreateTransactionData(type, amount, final_amount, source);
            Enqueue(RequestType.TRANSACTION, t);
        }

        public static void RevenueEvent(string type, CustomData? revData, CustomData? customData) =>
            RevenueEvent(type, revData, customData is null ? null : Utilities.BuildCustomJson(customData));

        /// <summary>
        /// Carries two separate texts: rev_data is always built from its CustomData here, while
        /// custom_data is taken as given. Either one is "" when its argument is null.
        /// </summary>
        public static void RevenueEvent(string type, CustomData? revData, string? customData)
        {
            WarnIfNotInit();
            var r = new RevenueData
            {
                type = type ?? "",
                rev_data = revData is null ? "" : Utilities.BuildCustomJson(revData),
                custom_data = customData ?? "",
            };
            r.CreateRevenueData();
            Enqueue(RequestType.REVENUE, r);
        }

        /// <summary>
        /// An ad impression is an ordinary revenue record with a fixed type, so it follows the same
        /// path and null rules as RevenueEvent.
        /// </summary>
        public static void AdImpressionEvent(CustomData? revData, CustomData? customData) => RevenueEvent("ad_impression", revData, customData);
        public static void AdImpressionEvent(CustomData? revData, string? customData) => RevenueEvent("ad_impression", revData, customData);

        /// <summary>
        /// Quarl.HandleLog also reports through here. Its HandlingLog flag is set meanwhile, so an
        /// error logged while this record is queued does not start another report.
        /// </summary>
        public static void MonitoringData(string type, string? jsonData)
        {
            WarnIfNotInit();
            var m = new MonitoringData<string> { type = type ?? "", log_data = jsonData ?? "" };
            m.CreateMonitoringData();
            Enqueue(RequestType.MONITORING, m);
        }

        public static void MonitoringData(string type, CustomData? customData) =>
            MonitoringData(type, customData is null ? null : Utilities.BuildCustomJson(customData));

        // ---------------- progression and monitoring ----------------

        /// <summary>Order check, level timer, try count and the progression record of a level report.</summary>
        public static void HandleProgressionData(LevelEvent eventType, CustomData? customData)
        {
            if (eventType == LevelEvent.None) return;
            var last = ProgressionTracker.LastPostedProgressionEvent;
            // The order rules: a Start right after a Start is dropped, and after Fail or Complete
            // only a Start is accepted. So Start, Complete, Fail loses the Fail, whereas Start,
            // Pause, Complete passes, and so does a Start that follows a Pause.
            if (eventType == LevelEvent.Start && last == LevelEvent.Start) return;
            if ((last == LevelEvent.Fail || last == LevelEvent.Complete) && eventType != LevelEvent.Start) return;
            ProgressionTracker.LastPostedProgressionEvent = eventType;

            switch (eventType)
            {
                case LevelEvent.Start:
                {
                    // Counted before the record is built, so that the record carries the number of
                    // the attempt now starting.
                    ProgressionTracker.IncrementLevelTryCount();
                    ProgressionTracker.StartLevelDurationRecord();
                    var p = new ProgressionData { level_try_count = ProgressionTracker.CurrentLevelTryCount, type = "start" };
                    if (customData is not null) p.custom_data = Utilities.BuildCustomJson(customData);
                    p.CreateProgressionData();
                    QuarlLogger.PrintProgressionData(p);
                    Enqueue(RequestType.PROGRESSION, p);
                    break;
                }
                case LevelEvent.Fail:
                case LevelEvent.Complete:
                {
                    // An ending needs a running level; without one there is no duration to report
                    // and no record is queued.
                    if (!ProgressionTracker.IsLevelPlaying) return;
                    var p = new ProgressionData { level_try_count = ProgressionTracker.CurrentLevelTryCount };
                    // Must come before IncrementPlayerLevel: completing level 5 builds the record
                    // while 5 is still current, and only then does the tracker move on.
                    p.CreateProgressionData();
                    if (eventType == LevelEvent.Complete)
                    {
                        p.type = "complete";
                        ProgressionTracker.StopLevelDurationRecord();
                        ProgressionTracker.IncrementPlayerLevel();
                    }
                    else
                    {
                        p.type = "fail";
                        ProgressionTracker.StopLevelDurationRecord();
                    }
                    // Valid only after StopLevelDurationRecord, which both branches above have
                    // called. It is zeroed once copied, so this level's time does not carry over
                    // into the next one.
                    p.level_duration = ProgressionTracker.CurrentLevelDuration;
                    ProgressionTracker.CurrentLevelDuration = 0;
                    if (customData is not null) p.custom_data = Utilities.BuildCustomJson(customData);
                    QuarlLogger.PrintProgressionData(p);
                    Enqueue(RequestType.PROGRESSION, p);
                    break;
                }
                // A pause only becomes the last event: focus gain then resumes the level's timer.
            }
        }

        /// <summary>
        /// Start clears the old measurement and begins a new one, fed each frame by Quarl.Update.
        /// Fail, Complete and Pause have the average checked; none of them resets it here, and None
        /// does nothing.
        /// </summary>
        public static void HandleMonitoringData(LevelEvent eventType)
        {
            switch (eventType)
            {
                case LevelEvent.Start:
                    MonitoringSystem.ResetSystem();
                    MonitoringSystem.StartFPSCheckSystem();
                    break;
                case LevelEvent.Fail:
                case LevelEvent.Complete:
                case LevelEvent.Pause:
                    MonitoringSystem.ReportLowAverageFPSIfNeeded();
                    break;
            }
        }
    }
}
