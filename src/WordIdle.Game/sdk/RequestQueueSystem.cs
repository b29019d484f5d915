using QuarlSDK.DataModels;

namespace QuarlSDK
{
    /// <summary>
    /// The data requests' FIFO, the capped failed list with back-off, and the queue file.
    /// Envelopes handed to the plug-in are tracked until its callback, and the queue file always holds
    /// every stored envelope not yet confirmed delivered, so a focus loss followed by a kill loses nothing
    /// and a later run does not send again what was already delivered.
    /// </summary>
    public static class RequestQueueSystem
    {
        public const int MAX_FAILED_COUNT = 100;
        public const string QUEUE_DATA_FILE = "QUORL_REQUEST_QUEUE";

        private static QuarlState S => QuarlState.Current;

        public static Queue<QuarlRequest> requestQueue => S.RequestQueue;
        public static List<QuarlRequest> failedRequestQueue => S.FailedRequestQueue;
        public static bool processQueues { get => S.ProcessQueues; set => S.ProcessQueues = value; }

        /// <summary>Envelopes handed to the plug-in whose outcome has not arrived yet.</summary>
        public static IReadOnlyList<QuarlRequest> InFlight => S.InFlight;

        public static void AddToQueue(QuarlRequest request)
        {
            if (request is null) return;
            S.RequestQueue.Enqueue(request);
            QuarlLogger.Log(request.requestType.ToString());
        }

        public static bool TryAddFailedRequest(QuarlRequest request)
        {
            if (request is null) return false;
            var failed = S.FailedRequestQueue;
            if (failed.Count >= MAX_FAILED_COUNT)
            {
                QuarlLogger.Log("Failed Queue size -> " + failed.Count);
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

        /// <summary>Writes everything unsent (failed list, then the queue, then what is in flight) to the queue file and empties the lists.</summary>
        public static void SaveQueues()
        {
            var s = S;
            // A focus loss before the first focus gain must not overwrite what the last run stored.
            if (!s.QueueRestored) RebuildQueue();
            while (s.RequestQueue.Count > 0) s.FailedRequestQueue.Add(s.RequestQueue.Dequeue());

            var stored = new List<QuarlRequest>(s.FailedRequestQueue.Count + s.InFlight.Count);
            stored.AddRange(s.FailedRequestQueue);
            foreach (var r in s.InFlight)
                if (IndexOf(stored, r.data) < 0) stored.Add(r);

            string json = QuarlJson.ToJson(new QueueData { queue = stored });
            if (!Utilities.SaveToFile(QUEUE_DATA_FILE, json))
                return; // not written: keep the envelopes in memory rather than lose them
            QuarlLogger.Log("QUEUE -> " + json);
            s.Persisted.Clear();
            s.Persisted.AddRange(stored);
            s.FailedRequestQueue.Clear();
        }

        /// <summary>
        /// Restores the stored list as the failed list, with URLs recomputed and tries reset. Envelopes already
        /// queued or in flight are not restored twice, and failures recorded since the save are kept.
        /// </summary>
        public static void RebuildQueue()
        {
            S.QueueRestored = true;
            if (!Utilities.TryJsonConvertByFileName<QueueData>(QUEUE_DATA_FILE, out var stored) || stored?.queue is null)
                return;
            var s = S;
            var restored = new List<QuarlRequest>(stored.queue.Count + s.FailedRequestQueue.Count);
            foreach (var r in stored.queue)
            {
                if (r is null || IndexOf(restored, r.data) >= 0 || IndexOf(s.InFlight, r.data) >= 0 || IsQueued(s, r.data)) continue;
                r.ReCreateUrl();
                r.tryCount = 0;
                restored.Add(r);
            }
            foreach (var r in s.FailedRequestQueue)
                if (IndexOf(restored, r.data) < 0) restored.Add(r);
            s.FailedRequestQueue = restored;

            s.Persisted.Clear();
            foreach (var r in stored.queue)
                if (r is not null) s.Persisted.Add(r);
        }

        /// <summary>A hand-over began: the envelope is tracked until its outcome.</summary>
        internal static void MarkInFlight(QuarlRequest request)
        {
            if (IndexOf(S.InFlight, request.data) < 0) S.InFlight.Add(request);
        }

        /// <summary>The outcome of a hand-over arrived. Returns the tracked envelope, if it was one.</summary>
        internal static QuarlRequest? CompleteInFlight(string data)
        {
            var s = S;
            int i = IndexOf(s.InFlight, data);
            QuarlRequest? tracked = null;
            if (i >= 0)
            {
                tracked = s.InFlight[i];
                s.InFlight.RemoveAt(i);
            }
            return tracked;
        }

        /// <summary>A delivered envelope leaves the queue file too, so no later run sends it again.</summary>
        internal static void ConfirmDelivered(string data)
        {
            var s = S;
            int i = IndexOf(s.Persisted, data);
            if (i < 0) return;
            s.Persisted.RemoveAt(i);
            Utilities.SaveToFile(QUEUE_DATA_FILE, QuarlJson.ToJson(new QueueData { queue = new List<QuarlRequest>(s.Persisted) }));
        }

        private static bool IsQueued(QuarlState s, string data)
        {
            foreach (var r in s.RequestQueue)
                if (r.data == data) return true;
            return false;
        }

        private static int IndexOf(List<QuarlRequest> list, string data)
        {
            for (int i = 0; i < list.Count; i++)
                if (list[i].data == data) return i;
            return -1;
        }
    }
}
