/*
 * Measures the SDK's request queue in two parts, each in its own subdirectory. RecordCost times
 * the public send call and then, with the same count, the work beneath it, so that the cost can be
 * split between making a request and storing it. RestoreAndDrain fills a backlog in one host,
 * disposes it, and opens a second host on the same directory to time the restore and the drain.
 * Both use the nested Run class, which points the SDK's static settings at an in-memory backend,
 * so runs must follow one another and not overlap.
 */
using System.Diagnostics;
using QuarlSDK;
using QuarlSDK.DataModels;
using WordIdle.Engine;
using WordIdle.Engine.Testing;

namespace WordIdle.Bench
{
    /// <summary>
    /// The SDK's request queue: main-thread cost per record from the public call to the store, restoring a
    /// 10,000-envelope backlog, and the frames while that backlog drains against a backend that answers at once.
    /// </summary>
    public static class QueueBench
    {
        public const int Records = 2_000;
        public const int Backlog = 10_000;
        /// <summary>
        /// A cap of 12,000 steps, 200 seconds of game time, so that a drain that stalls still ends.
        /// </summary>
        public const int DrainFramesMax = 12_000;

        /// <summary>A backend in memory: the handshake succeeds, every data post is answered 200 in the next frame.</summary>
        private sealed class InstantBackend : IQuarlHttp
        {
            /// <summary>
            /// Counts data posts and leaves out the handshake; RestoreAndDrain compares it with the
            /// number of restored envelopes.
            /// </summary>
            public int DataPosts;

            public QuarlHttpCall Post(string url, string body, IReadOnlyDictionary<string, string> headers, int timeoutSeconds)
            {
                var call = new QuarlHttpCall();
                string text = url.EndsWith("/user", StringComparison.Ordinal) ? "{\"user_id\":\"bench-user\",\"is_first_open\":true}"
                    : url.EndsWith("/open/init", StringComparison.Ordinal) ? "{\"configs\":[]}"
                    : "{\"status\":\"ok\"}";
                if (url.Contains("/data/", StringComparison.Ordinal)) DataPosts++;
                // Completing through the world's post queue gives the caller its call object
                // before the answer comes.
                World.Current.Post(() => call.Complete(WebRequestResult.Success, 200, text, ""));
                return call;
            }
        }

        /// <summary>A plug-in that takes every post and never answers (the record cost alone).</summary>
        private sealed class SilentPlugin : IQuarlPlugin
        {
            public string FetchAdId() => "bench-ad";
            public string GetBuildNumber() => "1";
            public void ShowConsentPopUp(string title, string message, string tos, string pp, string ok) { }
            public void OpenWebPage(string url) { }
            /// <summary>
            /// With no reply, sent envelopes stay undelivered, which is also how RestoreAndDrain
            /// gets its backlog.
            /// </summary>
            public void QuarlPost(string url, string body, string gameID, string auth, int tryCount, long lastTryTS) { }
        }

        /// <summary>
        /// One SDK session over a data directory. The SDK keeps its settings in statics, so
        /// constructing a Run replaces those of the Run before.
        /// </summary>
        private sealed class Run : IDisposable
        {
            public readonly HeadlessHost Host;
            public readonly InstantBackend Backend = new();

            public Run(string dir, Func<IQuarlPlugin>? plugin)
            {
                Host = new HeadlessHost(dataPath: dir) { FrameDelta = 1f / 60f };
                Utilities.Reachability = static () => NetworkReachability.ReachableViaLocalAreaNetwork;
                QuarlBase.UseSettings(new QuarlSettingsSO { AppID = "bench", AppSecret = "bench-secret", BackendUrl = "http://127.0.0.1:9/v2" });
                QuarlNetwork.Http = Backend;
                // Null leaves the factory alone; RestoreAndDrain then expects the controller to be
                // a DesktopQuarlPlugin.
                if (plugin is not null) QuarlAndroidPlugin.ControllerFactory = plugin;
                var quarl = new GameObject("Quarl").AddComponent<QuarlSDK.Quarl>();
                // StartSdk makes the Init call by hand, which lets RestoreAndDrain time the
                // restore before start-up.
                quarl.initManually = true;
                quarl.isLogModeActive = false;
                Host.Step();
            }

            public void StartSdk()
            {
                QuarlSDK.Quarl.Init();
                // The handshake's answers arrive through the world's queue, so frames have to pass
                // before IsInit turns true. 200 steps are about 3.3 seconds of game time; beyond
                // that the benchmark throws instead of measuring an SDK that isn't running.
                for (int i = 0; i < 200 && !QuarlBase.IsInit; i++) Host.Step();
                if (!QuarlBase.IsInit) throw new InvalidOperationException("the SDK did not start");
            }

            public void Dispose() => Host.Dispose();
        }

        public static object RunAll()
        {
            var dir = Path.Combine(Path.GetTempPath(), "wordidle-queue-bench-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            try
            {
                return new
                {
                    scenario = "queue",
                    record = RecordCost(Path.Combine(dir, "record")),
                    restore = RestoreAndDrain(Path.Combine(dir, "backlog")),
                };
            }
            finally
            {
                // Temporary files are removed as far as possible; failing to do so mustn't hide
                // the results or an earlier exception.
                try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }

        /// <summary>Records made while the SDK runs (hand-over to a plug-in that never answers).</summary>
        private static object RecordCost(string dir)
        {
            Directory.CreateDirectory(dir);
            using var run = new Run(dir, static () => new SilentPlugin());
            run.StartSdk();
            var custom = new CustomData().AddObject("slot_id", 3).AddObject("current_level", 7);
            // Steady state, as in play after the first seconds: the code optimised by the JIT's second tier.
            for (int round = 0; round < 4; round++)
            {
                for (int i = 0; i < 500; i++) QuarlBase.SendCustomEvent("warmup", custom);
                // Hot methods are recompiled in the background; the pause gives that work time to
                // finish before the next 500 calls.
                Thread.Sleep(250);
            }
            run.Host.StepFrames(5);
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();

            var times = new double[Records];
            // Read before the byte counter, and again after the byte total is taken, because
            // reading these counts allocates strings itself.
            var io0 = ThreadIo.Read();
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            var total = Stopwatch.StartNew();
            for (int i = 0; i < Records; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                QuarlBase.SendCustomEvent("slot_unlocked", custom);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
            total.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            var io = ThreadIo.Read() - io0;

            // The same records made and serialised but not queued: what the store adds is the difference.
            var make = Stopwatch.StartNew();
            for (int i = 0; i < Records; i++)
            {
                var e = new EventData { type = "slot_unlocked", custom_data = Utilities.BuildCustomJson(custom) };
                e.CreateEventData();
                _ = new QuarlRequest(QuarlRequest.RequestType.EVENT, e);
            }
            make.Stop();

            // The store alone: one envelope-sized row and the order counter per transaction.
            var probe = World.Current.Prefs.Queue("bench_probe");
            string body = new QuarlRequest(QuarlRequest.RequestType.EVENT, new EventData().CreateEventData()).data;
            var storeOnly = Stopwatch.StartNew();
            // These rows stay in the probe queue, so the next loop adds and removes with 2,000
            // rows already present.
            for (int i = 0; i < Records; i++) probe.Add(5, "u", body, 0, "bench_counter", i);
            storeOnly.Stop();
            // As in play: each record delivered before the next one is made (its counter leaves with its row).
            var storeThenDeliver = Stopwatch.StartNew();
            for (int i = 0; i < Records; i++) probe.Remove(probe.Add(5, "u", body, 0, "bench_counter", Records + i));
            storeThenDeliver.Stop();
            var setInt = Stopwatch.StartNew();
            // One key written over and over: the price of a plain preference write, to set beside
            // the queue's.
            for (int i = 0; i < Records; i++) PlayerPrefs.SetInt("bench_pref", i);
            setInt.Stop();
            // Sorted in place for the ranks: of 2,000 times the median is read at index 1000, the
            // 99th percentile at 1980 and the maximum last.
            Array.Sort(times);
            return new
            {
                records = Records,
                mean_us = Math.Round(total.Elapsed.TotalMicroseconds / Records, 2),
                made_not_stored_mean_us = Math.Round(make.Elapsed.TotalMicroseconds / Records, 2),
                store_only_mean_us = Math.Round(storeOnly.Elapsed.TotalMicroseconds / Records, 2),
                store_then_deliver_mean_us = Math.Round(storeThenDeliver.Elapsed.TotalMicroseconds / Records, 2),
                pref_write_mean_us = Math.Round(setInt.Elapsed.TotalMicroseconds / Records, 2),
                p50_us = Math.Round(times[Records / 2], 2),
                p99_us = Math.Round(times[Records * 99 / 100], 2),
                max_us = Math.Round(times[^1], 2),
                records_per_second = Math.Round(Records / total.Elapsed.TotalSeconds),
                bytes_per_record = Math.Round((double)bytes / Records),
                written_bytes_per_record = Math.Round((double)io.Written / Records),
                write_calls_per_record = Math.Round((double)io.WriteCalls / Records, 2),
            };
        }

        /// <summary>What the calling thread wrote to files and sockets so far (the kernel's count, Linux).</summary>
        private readonly record struct ThreadIo(long Written, long WriteCalls)
        {
            public static ThreadIo Read()
            {
                long written = 0, calls = 0;
                try
                {
                    // wchar counts the bytes handed to write calls and syscw the calls. For
                    // "wchar: 4096" the slice after the six-character label is " 4096", and the
                    // parser accepts the leading space. Without this file, or permission to read
                    // it, both stay 0 and the differences report 0.
                    foreach (var line in File.ReadAllLines("/proc/thread-self/io"))
                    {
                        if (line.StartsWith("wchar:", StringComparison.Ordinal)) written = long.Parse(line[6..], System.Globalization.CultureInfo.InvariantCulture);
                        else if (line.StartsWith("syscw:", StringComparison.Ordinal)) calls = long.Parse(line[6..], System.Globalization.CultureInfo.InvariantCulture);
                    }
                }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
                return new ThreadIo(written, calls);
            }

            public static ThreadIo operator -(ThreadIo a, ThreadIo b) => new(a.Written - b.Written, a.WriteCalls - b.WriteCalls);
        }

        /// <summary>A run whose posts got no answer leaves a backlog; the next run restores it at its first focus and drains it.</summary>
        private static object RestoreAndDrain(string dir)
        {
            Directory.CreateDirectory(dir);
            // The block ends this run before the next one begins: the first host must be disposed,
            // since the second opens the same directory.
            using (var offline = new Run(dir, static () => new SilentPlugin()))
            {
                offline.StartSdk();
                var custom = new CustomData().AddObject("slot_id", 3).AddObject("current_level", 7);
                for (int i = 0; i < Backlog; i++) QuarlBase.SendCustomEvent("slot_unlocked", custom);
                offline.Host.LoseFocus();
            }

            using var run = new Run(dir, null);
            // Losing focus first makes the GainFocus call a real change, and only that call is
            // timed.
            run.Host.LoseFocus();
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            var restore = Stopwatch.StartNew();
            run.Host.GainFocus(); // restores the stored queue
            restore.Stop();
            // Restored envelopes may sit in either queue; the sum is the drain's target.
            int restored = RequestQueueSystem.failedRequestQueue.Count + RequestQueueSystem.requestQueue.Count;

            run.StartSdk();
            var plugin = (DesktopQuarlPlugin)QuarlAndroidPlugin.Controller!;
            // The plug-in has an Http of its own, so it is given the in-memory backend separately.
            plugin.Http = run.Backend;
            // Posts made during start-up are left out of the count by taking it from here.
            int posted0 = run.Backend.DataPosts;
            var frameTimes = new List<double>(DrainFramesMax);
            int gen2 = GC.CollectionCount(2);
            var gcFrames = new List<int>();
            var drainIo0 = ThreadIo.Read();
            var drain = Stopwatch.StartNew();
            for (int f = 0; f < DrainFramesMax; f++)
            {
                // Both conditions are needed: the count rises when a post is made, while its
                // answer comes later and is still in flight.
                if (run.Backend.DataPosts - posted0 >= restored && plugin.PostsInFlight == 0) break;
                long t0 = Stopwatch.GetTimestamp();
                int gen1 = GC.CollectionCount(1);
                run.Host.Step();
                frameTimes.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                // The gen 1 count also rises with a gen 2 collection, so this marks a frame with
                // either.
                if (GC.CollectionCount(1) != gen1) gcFrames.Add(frameTimes.Count - 1);
                if (drain.Elapsed.TotalSeconds > 60) break; // a slow store is reported, not waited out
            }
            drain.Stop();
            var drainIo = ThreadIo.Read() - drainIo0;
            int delivered = run.Backend.DataPosts - posted0;
            // A sorted copy gives the ranks; frameTimes keeps play order so that IndexOf can name
            // the slowest frame. If the loop leaves without a single step, the times are reported
            // as 0 and frame_max_at as -1.
            var sorted = frameTimes.ToArray();
            Array.Sort(sorted);
            return new
            {
                envelopes = Backlog,
                restored,
                restore_ms = Math.Round(restore.Elapsed.TotalMilliseconds, 2),
                drain_frames = frameTimes.Count,
                delivered,
                written_bytes_per_delivery = Math.Round((double)drainIo.Written / Math.Max(1, delivered)),
                drain_seconds = Math.Round(drain.Elapsed.TotalSeconds, 2),
                frame_mean_ms = Math.Round(frameTimes.Count == 0 ? 0 : frameTimes.Average(), 3),
                frame_p99_ms = Math.Round(sorted.Length == 0 ? 0 : sorted[sorted.Length * 99 / 100], 3),
                frame_max_ms = Math.Round(sorted.Length == 0 ? 0 : sorted[^1], 3),
                frame_max_at = frameTimes.IndexOf(sorted.Length == 0 ? 0 : sorted[^1]),
                frames_over_16_7_ms = frameTimes.Count(t => t > 1000.0 / 60),
                gen2_collections = GC.CollectionCount(2) - gen2,
                max_frame_had_gen1_gc = gcFrames.Contains(frameTimes.IndexOf(sorted.Length == 0 ? 0 : sorted[^1])),
            };
        }
    }
}
