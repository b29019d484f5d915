/*
 * Runs the scenario named by the first argument and prints its figures as indented JSON. Render
 * returns its own JSON string and ends the program early; the other scenarios add result objects
 * to one list, either directly or through the partial hooks in Scenarios. Measure.Frames is the
 * shared timing loop, and EngineFrame feeds it a synthetic world of moving objects, tweens and
 * coroutines. A caller must have its world set up before handing the host to Measure.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using WordIdle.Engine;
using WordIdle.Engine.Testing;
using WordIdle.Bench;

// Frame-loop benchmark: prints one JSON object per scenario with mean ns and bytes per frame.
var which = args.Length > 0 ? args[0] : "engine";
if (which == "render") { Console.WriteLine(RenderBench.Run(args[1..])); return; }
// A second argument that isn't a number, such as --minutes for play, leaves the 20,000 default.
int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 20_000;
var results = new List<object>();
if (which is "queue") results.Add(QueueBench.RunAll());
if (which is "engine" or "all") results.Add(EngineFrame.Run(frames));
foreach (var extra in Scenarios.Extra(which, frames, args)) results.Add(extra);
// A lone result is printed as an object and several as an array; a name that matches nothing
// prints an empty array.
Console.WriteLine(JsonSerializer.Serialize(results.Count == 1 ? results[0] : results, new JsonSerializerOptions { WriteIndented = true }));

namespace WordIdle.Bench
{
    public static partial class Scenarios
    {
        /// <summary>Other scenarios (e.g. the game scene) register here.</summary>
        public static IEnumerable<object> Extra(string which, int frames, string[] args)
        {
            var list = new List<object>();
            // A partial void method can't return anything, so the hooks are given the list to add
            // to, with the scenario name to choose by.
            AddExtra(which, frames, list);
            AddLoad(which, list);
            AddPlay(which, args, list);
            return list;
        }

        static partial void AddExtra(string which, int frames, List<object> into);
        static partial void AddLoad(string which, List<object> into);
        static partial void AddPlay(string which, string[] args, List<object> into);
    }

    /// <summary>Measures steady frames: the first <c>warmup</c> frames are not counted.</summary>
    public static class Measure
    {
        /// <summary>
        /// Frames must be above zero, as the means divide by it. Pass warmup: 0 when the caller has
        /// already run the world to the state it wants, as GameFrame does.
        /// </summary>
        public static object Frames(string name, HeadlessHost host, int frames, int warmup = 2000)
        {
            for (int i = 0; i < warmup; i++) host.Step(1f / 60f);
            // The second collection frees what the finalizers released, so garbage from set-up
            // isn't charged to the measured frames. The counters are read after it for the same
            // reason.
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            var sw = new Stopwatch(); // made before counting, so only the frames are measured
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            int gc0 = GC.CollectionCount(0);
            sw.Start();
            for (int i = 0; i < frames; i++) host.Step(1f / 60f);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            return new
            {
                scenario = name,
                frames,
                mean_ns_per_frame = Math.Round(sw.Elapsed.TotalNanoseconds / frames, 1),
                mean_ms_per_frame = Math.Round(sw.Elapsed.TotalMilliseconds / frames, 5),
                bytes_per_frame = Math.Round((double)bytes / frames, 3),
                bytes_total = bytes,
                gen0_collections = GC.CollectionCount(0) - gc0,
            };
        }
    }

    /// <summary>
    /// Builds the synthetic world and measures it: 500 movers at staggered phases, 200 tweens on
    /// the first 200 of them and 25 coroutines of each waiting kind.
    /// </summary>
    public static class EngineFrame
    {
        private sealed class Mover : Component
        {
            public float Phase;
            protected override void Update()
            {
                Phase += Time.DeltaTime;
                var p = Transform.LocalPosition;
                Transform.LocalPosition = new Vector3(p.X, MathF.Sin(Phase), p.Z);
            }
        }

        private sealed class Waiter : Component
        {
            /// <summary>
            /// The wait objects are kept and yielded again, so that the loop doesn't allocate one
            /// per wait.
            /// </summary>
            private readonly WaitForSeconds _game = new(0.05f);
            private readonly WaitForSecondsRealtime _real = new(0.03f);
            private readonly WaitForEndOfFrame _end = WaitForEndOfFrame.Instance;
            private CustomCountdown? _custom;
            public int Kind;
            protected override void Start()
            {
                _custom = new CustomCountdown();
                StartCoroutine(Loop());
            }
            private IEnumerator Loop()
            {
                while (true)
                {
                    switch (Kind % 4)
                    {
                        case 0: yield return null; break;
                        case 1: yield return _game; break;
                        case 2: yield return _real; break;
                        default: _custom!.Reset(5); yield return _custom; yield return _end; break;
                    }
                }
            }
        }

        private sealed class CustomCountdown : CustomYieldInstruction
        {
            private int _left;
            public void Reset(int n) => _left = n;
            /// <summary>
            /// Reading this changes it: each read takes one off. After Reset(5) the reads find 4,
            /// 3, 2 and 1 left and keep waiting, and the fifth finds 0 and ends the wait.
            /// </summary>
            public override bool KeepWaiting => --_left > 0;
        }

        public static object Run(int frames)
        {
            using var host = new HeadlessHost();
            var root = new GameObject("root");
            for (int i = 0; i < 500; i++)
            {
                var go = new GameObject("obj" + i);
                go.Transform.SetParent(root.Transform, false);
                go.AddComponent<Mover>().Phase = i * 0.1f;
            }
            for (int i = 0; i < 100; i++)
            {
                var go = new GameObject("wait" + i);
                go.AddComponent<Waiter>().Kind = i;
            }
            // Comes after the children are parented, because StartImpl takes its index modulo the
            // child count.
            BenchTweens.Start(root, 200);
            return Measure.Frames("engine: 500 objects, 200 tweens, 100 routines", host, frames);
        }
    }

    public static partial class BenchTweens
    {
        /// <summary>Starts <paramref name="count"/> looping tweens on children of <paramref name="root"/>.</summary>
        public static void Start(GameObject root, int count) => StartImpl(root, count);
        static partial void StartImpl(GameObject root, int count);
    }
}
