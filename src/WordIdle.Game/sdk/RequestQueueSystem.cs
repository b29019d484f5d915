using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using QuarlSDK.DataModels;
using WordIdle.Engine;

namespace QuarlSDK
{
    /// <summary>
    /// The data requests' FIFO, the capped failed list with back-off, over a durable store in the data folder.
    /// An envelope is stored the moment it is queued, in the same transaction as the order counter that numbered
    /// its record, and leaves the store only on an answer that settles it: delivered (2xx) or refused as a bad
    /// record (moved to the dead letters with the reason). The in-memory lists are a window on the store: what
    /// they let go (a full failed list, a focus loss) is still stored and comes back at the next focus gain.
    /// </summary>
    public static class RequestQueueSystem
    {
        public const int MAX_FAILED_COUNT = 100;
        /// <summary>The queue file of earlier versions: taken into the store once, then retired.</summary>
        public const string QUEUE_DATA_FILE = "QUORL_REQUEST_QUEUE";
        public const string STORE_QUEUE = "quarl_requests";
        public const string DEAD_LETTER_QUEUE = "quarl_dead_letters";
        /// <summary>Most envelopes stored; beyond it the oldest are dropped and counted.</summary>
        public const int MAX_STORED = 10_000;
        public const int MAX_DEAD_LETTERS = 200;
        /// <summary>Envelopes dropped for the bound and not yet reported.</summary>
        public const string DROPPED_KEY = "QUARL_QUEUE_DROPPED";
        /// <summary>The hash of the last queue file taken in, so that a kill before it is retired cannot take it twice.</summary>
        public const string LEGACY_TAKEN_KEY = "QUARL_QUEUE_FILE_TAKEN";
        /// <summary>The event that reports envelopes dropped for the bound.</summary>
        public const string DROPPED_EVENT = "queue_dropped";

        private static QuarlState S => QuarlState.Current;

        public static Queue<QuarlRequest> requestQueue => S.RequestQueue;
        public static List<QuarlRequest> failedRequestQueue => S.FailedRequestQueue;
        public static bool processQueues { get => S.ProcessQueues; set => S.ProcessQueues = value; }

        /// <summary>Envelopes handed to the plug-in whose outcome has not arrived yet.</summary>
        public static IReadOnlyCollection<QuarlRequest> InFlight => S.InFlight.Values;

        /// <summary>Envelopes in the durable store (sent or not, not yet settled).</summary>
        public static int StoredCount => Store.Count;

        /// <summary>The refused envelopes kept for inspection, oldest first, each with the reason.</summary>
        public static List<StoredItem> DeadLetters() => DeadLetterStore.ReadAll(withData: true);

        internal static StoredQueue Store
        {
            get
            {
                var s = S;
                if (s.Store is null) OpenStore(s);
                return s.Store!;
            }
        }

        private static StoredQueue DeadLetterStore
        {
            get
            {
                var s = S;
                if (s.DeadLetters is null) OpenStore(s);
                return s.DeadLetters!;
            }
        }

        private static void OpenStore(QuarlState s)
        {
            var prefs = World.Current.Prefs;
            var store = prefs.Queue(STORE_QUEUE);
            store.Capacity = MAX_STORED;
            store.DropCounterKey = DROPPED_KEY;
            var dead = prefs.Queue(DEAD_LETTER_QUEUE);
            dead.Capacity = MAX_DEAD_LETTERS;
            s.Store = store;
            s.DeadLetters = dead;
            TakeInQueueFile(store);
        }

        /// <summary>Stores the envelope (numbering it for good) and appends it to the queue.</summary>
        public static void AddToQueue(QuarlRequest request)
        {
            if (request is null || request.storeId == QuarlRequest.Dropped) return;
            if (request.storeId == 0) Persist(request, 0);
            S.RequestQueue.Enqueue(request);
            QuarlLogger.Log(request.requestType.ToString());
        }

        /// <summary>
        /// Puts a failed envelope on the failed list unless it holds 100 or more; then "Failed Queue size -> "
        /// is logged and false returned. The envelope stays stored either way and comes back at the next focus gain.
        /// </summary>
        public static bool TryAddFailedRequest(QuarlRequest request)
        {
            if (request is null || request.storeId == QuarlRequest.Dropped) return false;
            if (request.storeId == 0) Persist(request, 0);
            var failed = S.FailedRequestQueue;
            if (failed.Count >= MAX_FAILED_COUNT)
            {
                QuarlLogger.Log("Failed Queue size -> " + failed.Count);
                Forget(request);
                return false;
            }
            failed.Add(request);
            return true;
        }

        /// <summary>One drain step: one envelope to the plug-in (all with <paramref name="force"/>), then due retries back to the queue.</summary>
        public static void ProcessQueues(bool force)
        {
            var s = S;
            if (!s.IsInit || !s.IsOpenRequestSuccess) return;
            if (!force && !s.ProcessQueues) return;
            var quarl = Quarl.Instance;
            if (quarl is null) return;

            while (s.RequestQueue.Count > 0)
            {
                var request = s.RequestQueue.Dequeue();
                if (request.storeId == QuarlRequest.Dropped) continue;
                quarl.StartCoroutine(QuarlNetwork.Post(request));
                if (!force) break;
            }

            var failed = s.FailedRequestQueue;
            if (failed.Count == 0) return;
            long now = Utilities.Timestamp();
            for (int i = failed.Count - 1; i >= 0; i--)
            {
                var request = failed[i];
                if (now - request.lastTryTS > BackOffMs(request.tryCount))
                {
                    failed.RemoveAt(i);
                    AddToQueue(request);
                }
            }
        }

        /// <summary>2^(tries mod 6) seconds: 2, 4, 8, 16, 32, then 1 and round again.</summary>
        public static int BackOffMs(int tryCount)
        {
            int exponent = ((tryCount % 6) + 6) % 6;
            return (int)(Math.Pow(2, exponent) * 1000);
        }

        public static void ForceProcessQueue() => ProcessQueues(true);

        /// <summary>
        /// At focus loss: everything unsent is already stored; the lists are emptied (the envelopes come back at the
        /// next focus gain) and the store reaches the disk (the world flushes it).
        /// </summary>
        public static void SaveQueues()
        {
            var s = S;
            int stored = Store.Count;
            while (s.RequestQueue.Count > 0) Forget(s.RequestQueue.Dequeue());
            foreach (var r in s.FailedRequestQueue) Forget(r);
            s.FailedRequestQueue.Clear();
            QuarlLogger.Log("QUEUE -> " + stored + " stored");
        }

        /// <summary>
        /// At focus gain: the stored envelopes that are neither queued nor in flight become the failed list, oldest
        /// first, with URLs recomputed and tries reset; their last attempt time is the stored one.
        /// </summary>
        public static void RebuildQueue()
        {
            var s = S;
            List<StoredItem> items;
            try
            {
                items = Store.ReadAll(withData: false); // the data is read when an envelope is sent
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
            {
                QuarlLogger.LogWarning("Stored queue unreadable: " + e.Message);
                return;
            }
            var busy = new HashSet<long>();
            foreach (var r in s.RequestQueue) busy.Add(r.storeId);
            foreach (var r in s.InFlight.Values) busy.Add(r.storeId);

            var restored = new List<QuarlRequest>(items.Count);
            foreach (var item in items)
            {
                if (busy.Contains(item.Id)) continue;
                if (!s.Live.TryGetValue(item.Id, out var r))
                {
                    r = QuarlRequest.Restored(item.Id, (QuarlRequest.RequestType)item.Kind, item.Tag, item.Stamp);
                    s.Live[item.Id] = r;
                }
                r.ReCreateUrl();
                r.tryCount = 0;
                restored.Add(r);
            }
            // Failures not stored (the disk refused them) stay on the list too.
            foreach (var r in s.FailedRequestQueue)
                if (r.storeId == 0) restored.Add(r);
            s.FailedRequestQueue = restored;
        }

        private static readonly TimeSpan InFlightSlice = TimeSpan.FromMilliseconds(5);

        /// <summary>
        /// At exit, after the focus loss handed everything over: runs the answers as they come back, for at most
        /// <paramref name="max"/>, so that a clean exit leaves its records delivered. Returns whether all came back.
        /// What does not come back in time stays stored for the next run.
        /// </summary>
        public static bool WaitForInFlight(World world, TimeSpan max)
        {
            // Real time on purpose: the answers are real I/O, which the engine's clock does not see.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (S.InFlight.Count > 0 && waited.Elapsed < max)
            {
                world.PumpMainThread();
                if (S.InFlight.Count > 0)
                {
                    var left = max - waited.Elapsed;
                    if (left > TimeSpan.Zero) world.MainThread.WaitForPost(left < InFlightSlice ? left : InFlightSlice);
                }
            }
            return S.InFlight.Count == 0;
        }

        // ---------------- the store ----------------

        internal static string? StoredData(long storeId) => Store.ReadData(storeId);

        /// <summary>Stores an envelope with the order counter (one step); in memory only when the disk refuses.</summary>
        private static void Persist(QuarlRequest request, int dropsReported)
        {
            var s = S;
            int? order = QuarlBase.UncommittedOrder;
            var dropped = s.DroppedScratch;
            dropped.Clear();
            long id = Store.Add((int)request.requestType, request.userId ?? "", request.data ?? "", request.lastTryTS,
                order is null ? null : QuarlBase.ORDER_KEY, order ?? 0, dropped, dropsReported);
            if (id == 0) return;
            request.storeId = id;
            s.Live[id] = request;
            foreach (long gone in dropped)
                if (s.Live.Remove(gone, out var r)) r.storeId = QuarlRequest.Dropped;
        }

        /// <summary>Lets go of the in-memory copy; the stored envelope stays.</summary>
        private static void Forget(QuarlRequest request)
        {
            if (request.storeId > 0) S.Live.Remove(request.storeId);
        }

        /// <summary>A hand-over began: the envelope is tracked until its outcome.</summary>
        internal static void MarkInFlight(QuarlRequest request) => S.InFlight[request.data] = request;

        /// <summary>The outcome of a hand-over arrived. Returns the tracked envelope, if it was one.</summary>
        internal static QuarlRequest? CompleteInFlight(string data) =>
            S.InFlight.Remove(data, out var tracked) ? tracked : null;

        /// <summary>Delivered: the envelope leaves the store; the first answer after drops reports them.</summary>
        internal static void Delivered(QuarlRequest? request)
        {
            if (request is not null && request.storeId > 0)
            {
                Store.Remove(request.storeId);
                S.Live.Remove(request.storeId);
            }
            ReportDrops();
        }

        /// <summary>The backend refused the record itself: kept aside with the reason, never sent again.</summary>
        internal static void Refused(QuarlRequest request, string reason)
        {
            // A warning, not an error line: the error-log capture would turn it into one more record.
            Log.Warning("(Quarl) record refused, kept aside: " + reason);
            if (request.storeId > 0)
            {
                Store.MoveTo(DeadLetterStore, request.storeId, reason);
                S.Live.Remove(request.storeId);
            }
            else if (request.storeId == 0)
            {
                DeadLetterStore.Add((int)request.requestType, request.userId ?? "", request.data ?? "", request.lastTryTS);
            }
            request.storeId = QuarlRequest.Dropped;
        }

        /// <summary>A failed attempt: its time is stored, so that the back-off holds across restarts.</summary>
        internal static void Failed(QuarlRequest request)
        {
            if (request.storeId > 0) Store.SetStamp(request.storeId, request.lastTryTS);
            TryAddFailedRequest(request);
        }

        /// <summary>
        /// A record made before the device's user id was known gets it before its first send; the store keeps
        /// the new body, so that every later attempt sends exactly the same text (the backend counts it once).
        /// </summary>
        internal static bool TryAssignUserId(QuarlRequest request, string userId)
        {
            if (string.IsNullOrEmpty(userId)) return false;
            const string empty = "\"user_id\":\"\"";
            int at = request.data.IndexOf(empty, StringComparison.Ordinal);
            if (at < 0) return false;
            var sb = new StringBuilder(request.data.Length + userId.Length + 8);
            sb.Append(request.data, 0, at).Append("\"user_id\":\"");
            QuarlJsonWriter.AppendEscaped(sb, userId);
            sb.Append('"').Append(request.data, at + empty.Length, request.data.Length - at - empty.Length);
            request.data = sb.ToString();
            request.userId = userId;
            if (request.storeId > 0) Store.Update(request.storeId, userId, request.data);
            return true;
        }

        /// <summary>Reports envelopes dropped for the bound, once; the count is taken off as the report is stored.</summary>
        private static void ReportDrops()
        {
            int dropped = PlayerPrefs.GetInt(DROPPED_KEY);
            if (dropped <= 0) return;
            var e = new EventData
            {
                type = DROPPED_EVENT,
                custom_data = Utilities.BuildCustomJson(new CustomData().AddObject("dropped", dropped).AddObject("max_stored", MAX_STORED)),
            };
            e.CreateEventData();
            var request = new QuarlRequest(QuarlRequest.RequestType.EVENT, e);
            Persist(request, dropped);
            S.RequestQueue.Enqueue(request);
            QuarlLogger.Log("(Quarl) " + dropped + " stored envelopes were dropped for the bound; reported");
        }

        /// <summary>An earlier version's queue file: its envelopes go into the store once, then the file is retired.</summary>
        private static void TakeInQueueFile(StoredQueue store)
        {
            string path = PersistentFiles.PathOf(QUEUE_DATA_FILE);
            if (!PersistentFiles.Exists(path)) return;
            string? text;
            try { text = PersistentFiles.ReadAllText(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { QuarlLogger.Log(e.Message); return; }
            if (text is null) return;
            string hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
            if (PlayerPrefs.GetString(LEGACY_TAKEN_KEY) != hash)
            {
                QueueData? stored;
                try { stored = QuarlJson.FromJson<QueueData>(text); }
                catch (Exception e)
                {
                    QuarlLogger.Log("Queue file unreadable: " + e.Message);
                    Utilities.SetAside(QUEUE_DATA_FILE);
                    return;
                }
                var items = new List<(int, string, string, long)>();
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var r in stored?.queue ?? new List<QuarlRequest>())
                    if (r is not null && r.data.Length > 0 && seen.Add(r.data))
                        items.Add(((int)r.requestType, r.userId ?? "", r.data, r.lastTryTS));
                if (store.AddAll(items, LEGACY_TAKEN_KEY, hash) is null) return; // try again next run
                QuarlLogger.Log("(Quarl) " + items.Count + " envelopes taken in from " + QUEUE_DATA_FILE);
            }
            try
            {
#pragma warning disable RS0030 // a file name a person reads: wall time, whatever a test does with the engine clock
                File.Move(path, path + ".retired-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture), overwrite: true);
#pragma warning restore RS0030
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                QuarlLogger.Log(e.Message); // taken in already: the mark keeps it from being taken twice
            }
        }
    }
}
