/*
 * Compares three ways of drawing the same played frame offscreen: the cached FrameRenderer, an
 * uncached one and RawSkiaFrame as a plain baseline. Run parses the options and calls RunSize for
 * each size; RunSize warms the scene up, then for each frame steps the host, draws with each
 * renderer in turn and adds up times, bytes and damage. SceneDrawer records the draw list that
 * RawSkiaFrame replays. When asked for, a DamageLog hangs on the cached renderer as its trace:
 * Damaged calls gather during a draw, EndFrame closes the frame and Save writes the report.
 */
using System.Diagnostics;
using System.Text.Json;
using SkiaSharp;
using WordIdle.Desktop.Rendering;
using WordIdle.Engine;
using WordIdle.Engine.Testing;
using WordIdle.Game.QA;
using WordIdle.Game.Scenes;

namespace WordIdle.Bench
{
    /// <summary>
    /// render: the game scene in play (the bot tapping, boards landing, coins riding the band) drawn offscreen
    /// at 540x960 and 1080x1920. Every measured frame is drawn three times in one process: as the window draws it
    /// (cached), with nothing kept from the frame before (uncached), and as a raw Skia frame of the same draw list
    /// (one solid anti-aliased call per shape, one text blob per label), so the ratios hold on a noisy machine.
    /// Bytes and the longest frame are of the live frame's work: the step and the cached draw.
    /// </summary>
    public static class RenderBench
    {
        public static string Run(IReadOnlyList<string> args)
        {
            int frames = 600, warm = 25;
            // Program has already cut off the scenario name, so options start at 0. The bound
            // leaves room for a value, and a name in last place is passed over.
            for (int i = 0; i + 1 < args.Count; i++)
            {
                if (args[i] == "--shots") _shots = args[i + 1];
                if (args[i] == "--damage-log") _damageLog = args[i + 1];
                if (args[i] == "--frames") int.TryParse(args[i + 1], out frames);
                if (args[i] == "--warm-seconds") int.TryParse(args[i + 1], out warm);
            }
            // One typeface serves the renderers of both sizes and is disposed here, after the last
            // of them.
            using var typeface = FontLocator.FindBold() ?? throw new InvalidOperationException("DejaVu Sans Bold is not installed");
            var sizes = new Dictionary<string, object>();
            foreach (var (w, h) in new[] { (540, 960), (1080, 1920) })
                sizes[$"{w}x{h}"] = RunSize(typeface, w, h, frames, warm);
            return JsonSerializer.Serialize(new { scenario = "render: game scene in play, bot playing", frames, warm_seconds = warm, sizes },
                new JsonSerializerOptions { WriteIndented = true });
        }

        /// <summary>--shots DIR: the last measured frame, cached, uncached and pass by pass, saved as PNGs.</summary>
        private static string? _shots;
        /// <summary>--damage-log PREFIX: per measured frame, the damaged rectangles and the calls that damaged them (PREFIX-WxH.txt).</summary>
        private static string? _damageLog;

        private static object RunSize(SKTypeface typeface, int w, int h, int frames, int warm)
        {
            var dir = Path.Combine(Path.GetTempPath(), "wordidle-render-" + Guid.NewGuid().ToString("N"));
            try
            {
                using var host = new HeadlessHost(w, h, dir, 5);
                GameScene.Register(host.World);
                host.World.Scenes.Load(GameScene.Name);
                new GameObject("Bot").AddComponent<AutoplayBot>().Seed = 1;
                var world = host.World;

                using var cached = new FrameRenderer(typeface, cached: true);
                using var uncached = new FrameRenderer(typeface, cached: false);
                using var raw = new RawSkiaFrame(typeface);
                var lists = new[] { new DrawList(), new DrawList() };
                var recorder = new SceneDrawer();

                int warmFrames = warm * 60;
                for (int i = 0; i < warmFrames; i++)
                {
                    host.Step(1f / 60f);
                    cached.Draw(world);
                    // The cached renderer draws through the whole warm-up because it carries state
                    // from frame to frame. The other two join for the last 300 frames: with 25
                    // seconds, 1,500 frames, that is from frame 1,200 on. With 5 seconds or less
                    // they draw every one.
                    if (i >= warmFrames - 300)
                    {
                        uncached.Draw(world);
                        recorder.Draw(world, lists[0]);
                        raw.Draw(lists[0]);
                    }
                }
                var trace = _damageLog is null ? null : new DamageLog();
                // Attached only now, so warm-up damage stays out of the log.
                cached.Trace = trace;
                GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();

                var sw = new Stopwatch();
                double cachedMs = 0, uncachedMs = 0, unchangedMs = 0, rawMs = 0, maxFrame = 0, stepMs = 0;
                long bytes = 0, drawBytes = 0, commands = 0, repeated = 0, damaged = 0, replayed = 0;
                int fullFrames = 0;
                int gc0 = GC.CollectionCount(0);
                for (int i = 0; i < frames; i++)
                {
                    long b0 = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    host.Step(1f / 60f);
                    long t1 = Stopwatch.GetTimestamp();
                    // t1 and b1 split the step from the draw: bytes takes in both, drawBytes the
                    // draw alone.
                    long b1 = GC.GetAllocatedBytesForCurrentThread();
                    cached.Draw(world);
                    long t2 = Stopwatch.GetTimestamp();
                    // EndFrame and the readings below must come before the next cached.Draw, which
                    // replaces the damage figures they use. It runs before b2, so the byte figures
                    // of a run with a log include the log's own strings.
                    trace?.EndFrame(i, cached);
                    long b2 = GC.GetAllocatedBytesForCurrentThread();
                    bytes += b2 - b0;
                    drawBytes += b2 - b1;
                    damaged += cached.DamagedPixels;
                    replayed += cached.ReplayedCalls;
                    if (cached.FullFrame) fullFrames++;
                    double frameMs = Stopwatch.GetElapsedTime(t0, t2).TotalMilliseconds;
                    if (frameMs > maxFrame) maxFrame = frameMs;
                    stepMs += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                    cachedMs += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;

                    // The repeat draw would otherwise add its calls to the log, where they would
                    // land in the next frame's entry.
                    cached.Trace = null;
                    long t5 = Stopwatch.GetTimestamp();
                    cached.Draw(world); // nothing changed since: what keeping the frame costs by itself
                    unchangedMs += Stopwatch.GetElapsedTime(t5).TotalMilliseconds;
                    cached.Trace = trace;

                    long t3 = Stopwatch.GetTimestamp();
                    uncached.Draw(world);
                    uncachedMs += Stopwatch.GetElapsedTime(t3).TotalMilliseconds;

                    // The two lists take turns: frame 0 records into lists[0], frame 1 into
                    // lists[1] with lists[0] as the frame before, and so on.
                    var list = lists[i & 1];
                    var before = lists[(i + 1) & 1];
                    recorder.Draw(world, list);
                    long t4 = Stopwatch.GetTimestamp();
                    raw.Draw(list);
                    rawMs += Stopwatch.GetElapsedTime(t4).TotalMilliseconds;

                    commands += list.Count;
                    // Frame 0 has no measured frame before it. Calls are compared by position, so
                    // one inserted early shifts those after it and can stop them matching.
                    if (i > 0)
                        for (int k = 0; k < list.Count && k < before.Count; k++)
                            if (list.Same(k, before, k)) repeated++;
                }
                trace?.Save($"{_damageLog}-{w}x{h}.txt", w, h);
                if (_shots is { } shots)
                {
                    cached.Frame!.SavePng(Path.Combine(shots, $"{w}x{h}-cached.png"));
                    uncached.Frame!.SavePng(Path.Combine(shots, $"{w}x{h}-uncached.png"));
                    // the same frame with every shape drawn pass by pass, as before shapes were kept as images
                    using var passes = new FrameRenderer(typeface, cached: false);
                    // Set before this renderer's first draw, so that no shape is kept as an image.
                    passes.Backend.ShapeCacheEnabled = false;
                    passes.Draw(world);
                    passes.Frame!.SavePng(Path.Combine(shots, $"{w}x{h}-pass-by-pass.png"));
                }
                double n = frames;
                // drawn_again_share is damaged pixels per frame over the screen's area: at
                // 540x960, 518,400 pixels, an average of 51,840 damaged gives 0.1. A cached_to
                // ratio below 1 means that keeping the frame pays.
                return new
                {
                    draw_ms = R(cachedMs / n),
                    draw_ms_uncached = R(uncachedMs / n),
                    draw_ms_unchanged = R(unchangedMs / n),
                    raw_skia_ms = R(rawMs / n),
                    cached_to_uncached = R(cachedMs / uncachedMs),
                    uncached_to_raw_skia = R(uncachedMs / rawMs),
                    cached_to_raw_skia = R(cachedMs / rawMs),
                    step_ms = R(stepMs / n),
                    bytes_per_frame = R(bytes / n),
                    draw_bytes_per_frame = R(drawBytes / n),
                    max_frame_ms = R(maxFrame),
                    gen0_collections = GC.CollectionCount(0) - gc0,
                    drawn_again_share = R(damaged / n / ((double)w * h)),
                    full_frames = fullFrames,
                    draw_calls_per_frame = R(commands / n),
                    calls_drawn_again_per_frame = R(replayed / n),
                    draw_calls_as_previous_frame = R(repeated / (double)Math.Max(1, commands)),
                    errors = world.CountLog(LogLevel.Error),
                };
            }
            finally
            {
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }

        private static double R(double v) => Math.Round(v, 4);
    }

    /// <summary>Which calls damaged each frame, and over the run which kinds of call damaged how many pixels.</summary>
    public sealed class DamageLog : IDamageTrace
    {
        /// <summary>
        /// _frame holds the lines of the frame in progress and _all the finished frames. They are
        /// apart because a frame's heading needs totals known only when its draw has ended, yet
        /// stands above its lines.
        /// </summary>
        private readonly System.Text.StringBuilder _frame = new(), _all = new();
        private readonly Dictionary<string, (int Frames, long Pixels)> _bySource = new();
        private readonly HashSet<string> _thisFrame = new();

        public void Damaged(DrawList list, int index, SKRectI bounds, bool now)
        {
            string what = Describe(list, index);
            // Clipped to the screen, so that pixels outside it aren't counted; a call wholly
            // outside adds 0.
            var b = SKRectI.Intersect(bounds, new SKRectI(0, 0, list.Width, list.Height));
            _frame.Append("    ").Append(now ? "came " : "went ").Append(what)
                .Append($" at {b.Left},{b.Top} {b.Width}x{b.Height}").AppendLine();
            // A source seen for the first time starts from (0, 0), the default left by the failed
            // lookup. Pixels grow with each call but Frames only once a frame: two calls with the
            // same description, 10x10 each, add 200 pixels and 1 frame.
            _bySource.TryGetValue(what, out var t);
            _bySource[what] = (t.Frames + (_thisFrame.Add(what) ? 1 : 0), t.Pixels + (long)b.Width * b.Height);
        }

        /// <summary>
        /// Call once after each traced draw, while r still holds that draw's damage; clearing here
        /// is what ties the gathered lines to a single frame.
        /// </summary>
        public void EndFrame(int frame, FrameRenderer r)
        {
            long area = (long)r.Frame!.Width * r.Frame.Height;
            _all.Append($"frame {frame}: {r.DamagedPixels * 100.0 / area:F1} % in {r.Damage.Length} rects{(r.FullFrame ? " (full)" : "")}:");
            foreach (var d in r.Damage) _all.Append($" {d.Left},{d.Top} {d.Width}x{d.Height}");
            _all.AppendLine().Append(_frame);
            _frame.Clear();
            _thisFrame.Clear();
        }

        public void Save(string path, int w, int h)
        {
            var head = new System.Text.StringBuilder($"damage by source, {w}x{h} (frames it damaged, its bounds' share of the screen per frame on average):\n");
            // The share is averaged over the frames in which the source did damage. On 540x960,
            // 155,520 pixels over 3 frames is 51,840 a frame, 10 %. Overlapping bounds are counted
            // for each source, so the lines needn't add up to the damaged area. The list stops at
            // the 40 largest totals.
            foreach (var (what, t) in _bySource.OrderByDescending(kv => kv.Value.Pixels).Take(40))
                head.Append($"  {t.Frames,5} frames {t.Pixels * 100.0 / ((double)w * h * Math.Max(1, t.Frames)),6:F2} %  {what}\n");
            File.WriteAllText(path, head.Append('\n').Append(_all).ToString());
        }

        /// <summary>
        /// The text is also the key in _bySource. It leaves out position, so a moving call stays
        /// one source, while a changed size, colour or label text starts another.
        /// </summary>
        private static string Describe(DrawList list, int i)
        {
            ref readonly var c = ref list[i];
            var ci = System.Globalization.CultureInfo.InvariantCulture;
            return c.Op switch
            {
                DrawOp.Shape => string.Create(ci, $"shape {c.Look.Kind} {Hex(c.Look.Color)} {c.Local.Width:0.#}x{c.Local.Height:0.#}{(c.Look.Sprite is null ? "" : " sprite")}{(c.Alpha < 1 ? " alpha" : "")}"),
                DrawOp.Text => $"text \"{list.Text(c).ToString()}\" {Hex(c.TextStyle.Color)}",
                DrawOp.Line => $"line {Hex(c.Color)} {c.PointCount} points",
                _ => $"particle {c.Particle} {Hex(c.Color)}",
            };
        }

        private static string Hex(Color c) => $"#{(int)(c.R * 255):X2}{(int)(c.G * 255):X2}{(int)(c.B * 255):X2}";
    }

    /// <summary>The same draw list with plain Skia: one solid anti-aliased fill per shape, one blob per label.</summary>
    public sealed class RawSkiaFrame : IDisposable
    {
        private readonly SKPaint _fill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
        private readonly SKPaint _stroke = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
        private readonly SKFont _font;
        /// <summary>
        /// Text is laid out once per string and size and kept until Dispose. Colour is no part of
        /// the key, since it is set on the paint.
        /// </summary>
        private readonly Dictionary<(string, float), (SKTextBlob? Blob, float Advance)> _blobs = new();
        private FrameBuffer? _frame;
        private SKImage? _background;

        /// <summary>
        /// The typeface stays the caller's; Dispose frees the font made from it and not the
        /// typeface.
        /// </summary>
        public RawSkiaFrame(SKTypeface typeface) => _font = new SKFont(typeface, 24) { Edging = SKFontEdging.Antialias, Subpixel = true };

        public void Draw(DrawList list)
        {
            // On the first call or a new size the buffer and the background picture are rebuilt
            // together. The gradient is drawn once into an image, so that an ordinary frame only
            // copies it.
            if (_frame is null || _frame.Width != list.Width || _frame.Height != list.Height)
            {
                _frame?.Dispose(); _background?.Dispose();
                _frame = new FrameBuffer(list.Width, list.Height);
                using var s = SKSurface.Create(new SKImageInfo(list.Width, list.Height, SKColorType.Bgra8888, SKAlphaType.Premul));
                using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, list.Height),
                    [Sk(list.BackgroundTop, 1), Sk(list.BackgroundBottom, 1)], SKShaderTileMode.Clamp);
                using var p = new SKPaint { Shader = shader };
                s.Canvas.DrawPaint(p);
                _background = s.Snapshot();
            }
            var c = _frame.Canvas;
            c.ResetMatrix();
            c.DrawImage(_background, 0, 0, new SKSamplingOptions(SKFilterMode.Nearest), null);
            for (int i = 0; i < list.Count; i++)
            {
                ref readonly var d = ref list[i];
                switch (d.Op)
                {
                    case DrawOp.Shape:
                    {
                        var m = SkiaBackend.ToSk(d.Matrix);
                        c.SetMatrix(in m);
                        _fill.Color = Sk(d.Look.Color * d.Tint, d.Alpha);
                        var r = new SKRect(d.Local.X, d.Local.Y, d.Local.XMax, d.Local.YMax);
                        if (d.Look.Kind == ShapeKind.Circle) c.DrawOval(r, _fill);
                        else if (d.Look.Kind is ShapeKind.RoundedRectangle or ShapeKind.Stripes)
                        {
                            // The radius is a share of the shorter side, held to at most half:
                            // 0.25 on an 80x40 shape gives 10, and 0.5 gives 20, fully round ends.
                            float rad = Math.Clamp(d.Look.CornerRadius, 0, 0.5f) * MathF.Min(r.Width, r.Height);
                            c.DrawRoundRect(r, rad, rad, _fill);
                        }
                        else c.DrawRect(r, _fill);
                        break;
                    }
                    case DrawOp.Text:
                    {
                        var text = list.Text(d).ToString();
                        var key = (text, d.TextStyle.FontSize);
                        if (!_blobs.TryGetValue(key, out var b))
                        {
                            _font.Size = d.TextStyle.FontSize;
                            // A null blob is stored as well, so that a string with nothing to draw
                            // isn't tried again every frame.
                            b = (SKTextBlob.Create(text, _font), _font.MeasureText(text));
                            _blobs[key] = b;
                        }
                        if (b.Blob is null) break;
                        var m = SkiaBackend.ToSk(d.Matrix);
                        c.SetMatrix(in m);
                        // Centres the label: in a box 100 wide, text 60 wide starts 20 from the
                        // left edge.
                        c.Translate(d.Local.X + (d.Local.Width - b.Advance) / 2, d.Local.Y + d.Local.Height / 2);
                        // The matrix has y pointing up while glyphs are laid out with y down, so
                        // without the flip the text would stand on its head. After it the baseline
                        // lies 0.36 of the font size below the centre, 8.64 at size 24.
                        c.Scale(1, -1);
                        _fill.Color = Sk(d.TextStyle.Color, d.Alpha);
                        c.DrawText(b.Blob, 0, d.TextStyle.FontSize * 0.36f, _fill);
                        break;
                    }
                    case DrawOp.Line:
                    {
                        // Line points are used as frame pixels, so the matrix of an earlier shape
                        // mustn't act on them.
                        c.ResetMatrix();
                        _stroke.StrokeWidth = d.Width;
                        _stroke.Color = Sk(d.Color, 1);
                        var pts = list.Points(d);
                        // Each line joins a point to the one before, so fewer than two points draw
                        // nothing. The round caps fill the corners between segments.
                        for (int k = 1; k < pts.Length; k++) c.DrawLine(pts[k - 1].X, pts[k - 1].Y, pts[k].X, pts[k].Y, _stroke);
                        break;
                    }
                    default:
                        c.ResetMatrix();
                        _fill.Color = Sk(d.Color, 1);
                        c.DrawCircle(d.Center.X, d.Center.Y, d.Radius, _fill);
                        break;
                }
            }
            c.ResetMatrix();
        }

        private static SKColor Sk(Color c, float alpha)
        {
            // Adding 0.5 before the cast rounds to nearest, and the clamp catches colours outside
            // 0 to 1, which a plain cast to byte would wrap: 1.2 gives 306, held at 255.
            static byte B(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);
            return new SKColor(B(c.R), B(c.G), B(c.B), B(c.A * alpha));
        }

        public void Dispose()
        {
            foreach (var b in _blobs.Values) b.Blob?.Dispose();
            _background?.Dispose(); _frame?.Dispose();
            _fill.Dispose(); _stroke.Dispose(); _font.Dispose();
        }
    }
}
