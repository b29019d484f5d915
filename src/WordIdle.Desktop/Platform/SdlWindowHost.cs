using System.Diagnostics;
using System.Numerics;
using SDL;
using SkiaSharp;
using WordIdle.Desktop.DebugConsole;
using WordIdle.Desktop.Rendering;
using WordIdle.Engine;
using WordIdle.Game.Scenes;
using static SDL.SDL3;

namespace WordIdle.Desktop.Platform;

/// <summary>
/// The window: SDL3 for the window, events and audio; Skia draws each frame into a CPU buffer. The rectangles
/// drawn again are copied into the window's own surface and only they are sent to the display; where that surface
/// is not 1:1 with the frame, the frame goes through a streaming texture and is presented letterboxed.
/// The render (logical) size keeps the aspect of the requested window and follows the window's pixel size, and it
/// is the engine's screen size.
/// </summary>
/// <remarks>
/// Measured at 1080×1920 under Xvfb: a GL renderer (software GL) costs 4–10 ms per frame to draw a window-sized
/// texture and swap whatever changed; the software renderer's texture and full present ~1.4 ms; the changed
/// rectangles copied into the window surface (shared memory with the X server) and sent alone ~0.3 ms for a
/// quarter of the screen. <c>WORDIDLE_PRESENT=texture</c> keeps the texture path, for comparison.
/// </remarks>
public sealed unsafe class SdlWindowHost : IDisposable
{
    private readonly GameSession _session;
    private readonly World _world;
    private readonly FrameRenderer _renderer2D;
    private SDL_Window* _window;
    private SDL_Renderer* _renderer;
    private SDL_Texture* _texture;
    private SdlAudioOutput? _audio;
    private int _logicalW, _logicalH;
    private bool _running = true;
    private bool _movePending;
    private Vector2 _pendingMove;
    private SDL_FingerID _finger;
    private bool _fingerDown;
    private DebugConsoleWindow? _console;
    private float _frameDelta;
    /// <summary>Frames go into the window surface (software renderer on the window), not a GL texture.</summary>
    private bool _surfacePath;
    private SDL_Surface* _surface;
    private int _surfaceX = -1, _surfaceY = -1;
    private bool _consoleShown;
    private SDL_Rect[] _rects = new SDL_Rect[16];
    /// <summary>The texture missed frames that went to the surface.</summary>
    private bool _textureStale;
    /// <summary>When the frame's pixels were handed over and presenting began (for the long-frame lines).</summary>
    private ulong _uploaded;

    private SdlWindowHost(GameSession session, FrameRenderer renderer2D)
    {
        _session = session;
        _world = session.World;
        _renderer2D = renderer2D;
    }

    /// <summary>
    /// Opens the window while <paramref name="font"/> and <paramref name="booting"/> finish on workers, then runs
    /// the booted world in it. The world becomes this thread's once the window is up.
    /// </summary>
    public static int Run(HostOptions o, Task<SKTypeface?> font, Task<GameSession> booting, TextWriter err)
    {
        var sw = Stopwatch.StartNew();
        StartupTimeline.Mark("host");
        // With XInput2 under a window manager SDL reports each fast click twice.
        SDL_SetHint("SDL_VIDEO_X11_XINPUT2", "0");
        // Without a runtime folder Wayland cannot connect, and its library says so on stderr twice.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEO_DRIVER")))
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "x11");
        // Skia draws every pixel on the CPU; the renderer only copies the frame into the window. SDL's software
        // renderer does that through the X server's shared memory with no GL context, whose creation took ~100 ms
        // of the start-up under a software GL, and its upload+present cost less per frame there. The window's
        // surface must not be a GL texture behind the scenes either. SDL_RENDER_DRIVER still picks another.
        SDL_SetHint(SDL_HINT_RENDER_DRIVER, "software");
        SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
        SDL_SetAppMetadata("WordIdle", Engine.Application.Version, Engine.Application.Identifier);
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            err.WriteLine($"error: no display available ({Reason()}); run under xvfb-run -a");
            return 1;
        }
        StartupTimeline.Mark("sdl-init");
        SdlWindowHost? host = null;
        FrameRenderer? renderer2D = null;
        SDL_Window* window = null;
        SDL_Renderer* renderer = null;
        try
        {
            // No window for a game that cannot draw its text.
            if (font.GetAwaiter().GetResult() is not { } typeface) return Program.NoFont(err);
            // Hidden until its first picture: a window shown while the game boots is black until then.
            window = SDL_CreateWindow("WordIdle", o.WindowWidth, o.WindowHeight, SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIDDEN);
            if (window == null) { err.WriteLine($"error: cannot open a window ({Reason()})"); return 1; }
            StartupTimeline.Mark("window");
            SDL_SetWindowMinimumSize(window, 90, 160);
            renderer = SDL_CreateRenderer(window, (byte*)null);
            if (renderer == null) { err.WriteLine($"error: cannot create a renderer ({Reason()})"); return 1; }
            StartupTimeline.Mark("renderer");
            // A software renderer's vsync is a sleep in the present; the frame loop paces itself.
            if (SDL_GetRendererName(renderer) != "software") SDL_SetRenderVSync(renderer, 1);
            double sdlMs = sw.Elapsed.TotalMilliseconds;

            // While the game boots: the frame and the first scene's backdrop (the splash's gradient, the largest
            // part of the first draw), at the size the window's pixels give.
            renderer2D = new FrameRenderer(typeface);
            var (pw, ph) = PixelSize(window, o);
            var (fw, fh) = PortraitFit.Fit(pw, ph);
            renderer2D.EnsureSize(fw, fh);
            renderer2D.Backend.PrepareBackground(Palette.BackgroundTop, Palette.BackgroundBottom, fw, fh);
            StartupTimeline.Mark("backdrop");

            var session = booting.GetAwaiter().GetResult();
            StartupTimeline.Mark("boot");
            session.World.MakeCurrent();
            // The software renderer draws into the window surface, where the frame's changed rectangles go directly.
            bool surfacePath = SDL_GetRendererName(renderer) == "software" && Environment.GetEnvironmentVariable("WORDIDLE_PRESENT") != "texture";
            host = new SdlWindowHost(session, renderer2D) { _window = window, _renderer = renderer, _surfacePath = surfacePath };
            window = null; renderer = null; renderer2D = null;
            host.FitLogicalSize();

            host._audio = SdlAudioOutput.TryOpen(out var audioMessage);
            if (host._audio is not null) session.World.Audio = host._audio;
            else Log.Warning(audioMessage);

            Log.Info($"window {o.WindowWidth}x{o.WindowHeight}, renderer {SDL_GetRendererName(host._renderer)} ({(host._surfacePath ? "window surface" : "texture")}), video {SDL_GetCurrentVideoDriver()}, {audioMessage}; SDL ready in {sdlMs:F0} ms");
            host.Loop(o.Frames, o.Stats);
            return 0;
        }
        finally
        {
            if (host is not null)
            {
                host.Shutdown();
                host.Dispose();
            }
            else
            {
                renderer2D?.Dispose();
                if (renderer != null) SDL_DestroyRenderer(renderer);
                if (window != null) SDL_DestroyWindow(window);
                SDL_Quit();
            }
        }
    }

    /// <summary>The debug console (F1 or `); the game runs without it when its native library is missing.</summary>
    private void OpenConsole()
    {
        try { _console = new DebugConsoleWindow(_renderer, _window); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or InvalidOperationException)
        {
            // the loader's message lists every path it searched; its first line says what is missing
            string message = e.Message;
            int nl = message.IndexOf('\n');
            Log.Warning("debug console not available: " + (nl >= 0 ? message[..nl].TrimEnd() : message));
        }
    }

    private static string Reason()
    {
        var e = SDL_GetError();
        return string.IsNullOrWhiteSpace(e) ? "unknown reason" : e.Trim();
    }

    /// <summary>The largest size of the game's aspect that fits the window's pixels; rebuilds the frame when it changes.</summary>
    private void FitLogicalSize()
    {
        var (pw, ph) = PixelSize(_window, _session.Options);
        var (w, h) = PortraitFit.Fit(pw, ph);
        if (w == _logicalW && h == _logicalH && _texture != null) return;
        _logicalW = w; _logicalH = h;
        if (_texture != null) SDL_DestroyTexture(_texture);
        _renderer2D.EnsureSize(w, h);
        _texture = SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, w, h);
        if (_texture == null) throw new InvalidOperationException($"cannot create a {w}x{h} texture: {Reason()}");
        SDL_SetTextureBlendMode(_texture, SDL_BlendMode.SDL_BLENDMODE_NONE);
        SDL_SetTextureScaleMode(_texture, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        SDL_SetRenderLogicalPresentation(_renderer, w, h, SDL_RendererLogicalPresentation.SDL_LOGICAL_PRESENTATION_LETTERBOX);
        _world.ScreenSize = new Vector2(w, h);
    }

    /// <summary>The window's size in pixels; the size asked for while the window does not say.</summary>
    private static (int W, int H) PixelSize(SDL_Window* window, HostOptions o)
    {
        int pw, ph;
        if (!SDL_GetWindowSizeInPixels(window, &pw, &ph) || pw <= 0 || ph <= 0) return (o.WindowWidth, o.WindowHeight);
        return (pw, ph);
    }

    private void Loop(int? frames, bool stats)
    {
        // The frame loop runs ahead of the machine's other work where the system lets it (a busy machine otherwise
        // leaves the thread waiting for a core in the middle of a frame).
        if (SDL_SetCurrentThreadPriority(SDL_ThreadPriority.SDL_THREAD_PRIORITY_HIGH)) Log.Info("frame loop: high thread priority");
        else Log.Info($"frame loop: normal thread priority ({Reason()})");
        ulong freq = SDL_GetPerformanceFrequency();
        var frameStats = new FrameStats();
        var longFrames = new LongFrames();
        using var quit = new QuitSignal();
        // Paced on SDL's own counter and precise delay.
        var driver = FrameDriver.RealTime(_world, static () => SDL_GetPerformanceCounter() / (double)SDL_GetPerformanceFrequency(),
            static t => SDL_DelayPrecise((ulong)(t.TotalSeconds * 1e9)));
        bool first = true;
        double Ms(ulong from, ulong to) => (to - from) * 1000.0 / freq;
        for (long n = 0; _running && !quit.Requested && (frames is null || n < frames); n++)
        {
            if (stats) longFrames.Begin();
            ulong start = SDL_GetPerformanceCounter();
            double dt = driver.BeginFrame();
            _frameDelta = (float)dt;

            PollEvents();
            ulong polled = SDL_GetPerformanceCounter();
            if (!_running) break;
            driver.Step();
            if (Engine.Application.QuitRequested) break;
            ulong stepped = SDL_GetPerformanceCounter();
            _renderer2D.Draw(_world);
            ulong drawn = SDL_GetPerformanceCounter();
            if (first) SDL_ShowWindow(_window);
            Present();
            ulong presented = SDL_GetPerformanceCounter();
            _audio?.Pump();

            ulong done = SDL_GetPerformanceCounter();
            double workMs = Ms(start, done);
            if (first)
            {
                first = false;
                Log.Info($"first frame after {GameSession.SinceProcessStart():F0} ms since process start (frame {workMs:F1} ms: events+step {Ms(start, stepped):F1}, draw {Ms(stepped, drawn):F1}, upload+present {Ms(drawn, done):F1}); start-up, ms since process start: {StartupTimeline.Describe()}");
                _session.ShowedFirstFrame();
                // The debug console is closed at start: it is made once the first frame is up, not before.
                OpenConsole();
            }
            else if (stats && longFrames.End(n, workMs, Ms(start, stepped), Ms(start, polled), Ms(stepped, drawn), Ms(drawn, _uploaded), Ms(_uploaded, presented), dt * 1000) is { } slow)
                _session.Report(slow);
            if (stats && frameStats.Add(workMs, Ms(start, stepped), Ms(stepped, drawn), dt * 1000, done / (double)freq) is { } line)
            {
                _session.Report(line);
                frameStats.Mark();
            }

            driver.EndFrame();
        }
    }

    private void Present()
    {
        var frame = _renderer2D.Frame!;
        if (_surfacePath && PresentOnSurface(frame)) { _textureStale = true; return; }
        if (_textureStale)
        {
            _textureStale = false;
            SDL_UpdateTexture(_texture, null, frame.Pixels, frame.RowBytes);
        }
        // Only what was drawn again goes up: the texture keeps the rest from the frames before.
        else foreach (var r in _renderer2D.Damage)
        {
            var rect = new SDL_Rect { x = r.Left, y = r.Top, w = r.Width, h = r.Height };
            SDL_UpdateTexture(_texture, &rect, frame.Pixels + r.Top * frame.RowBytes + r.Left * 4, frame.RowBytes);
        }
        _uploaded = SDL_GetPerformanceCounter();
        SDL_SetRenderDrawColor(_renderer, 0, 0, 0, 255);
        SDL_RenderClear(_renderer);
        SDL_RenderTexture(_renderer, _texture, null, null);
        _console?.Frame(_frameDelta, _logicalW, _logicalH);
        SDL_RenderPresent(_renderer);
        // a later frame on the surface path starts from a whole copy
        _surface = null;
    }

    /// <summary>
    /// Copies the rectangles drawn again into the window surface and sends only them to the display. False when
    /// the surface is not 1:1 with the frame (another pixel format, a scaled presentation): the texture path then.
    /// The whole surface is sent when it is new (first frame, resized), the letterbox moved, or the console is or
    /// was just over the picture.
    /// </summary>
    private bool PresentOnSurface(FrameBuffer frame)
    {
        SDL_FRect at;
        if (!SDL_GetRenderLogicalPresentationRect(_renderer, &at) || (int)at.w != frame.Width || (int)at.h != frame.Height) return false;
        var surface = SDL_GetWindowSurface(_window);
        if (surface == null || surface->format is not (SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888 or SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888)) return false;
        int x0 = (int)at.x, y0 = (int)at.y;
        if (x0 < 0 || y0 < 0 || x0 + frame.Width > surface->w || y0 + frame.Height > surface->h) return false;

        bool console = _console is { IsOpen: true };
        bool whole = surface != _surface || x0 != _surfaceX || y0 != _surfaceY || console || _consoleShown;
        _surface = surface; _surfaceX = x0; _surfaceY = y0; _consoleShown = console;
        var pixels = (byte*)surface->pixels;
        if (whole)
        {
            SDL_FillSurfaceRect(surface, null, 0); // the letterbox bars
            CopyRows(frame, pixels, surface->pitch, x0, y0, new SKRectI(0, 0, frame.Width, frame.Height));
            _uploaded = SDL_GetPerformanceCounter();
        }
        else
        {
            var damage = _renderer2D.Damage;
            if (_rects.Length < damage.Length) _rects = new SDL_Rect[damage.Length * 2];
            for (int i = 0; i < damage.Length; i++)
            {
                var r = damage[i];
                CopyRows(frame, pixels, surface->pitch, x0, y0, r);
                _rects[i] = new SDL_Rect { x = x0 + r.Left, y = y0 + r.Top, w = r.Width, h = r.Height };
            }
            _uploaded = SDL_GetPerformanceCounter();
            if (damage.Length == 0) return true;
            fixed (SDL_Rect* rects = _rects) SDL_UpdateWindowSurfaceRects(_window, rects, damage.Length);
            return true;
        }
        if (console)
        {
            _console!.Frame(_frameDelta, _logicalW, _logicalH);
            SDL_FlushRenderer(_renderer);
        }
        SDL_UpdateWindowSurface(_window);
        return true;
    }

    private static void CopyRows(FrameBuffer frame, byte* to, int pitch, int x0, int y0, SKRectI r)
    {
        var from = (byte*)frame.Pixels;
        long bytes = r.Width * 4L;
        for (int y = r.Top; y < r.Bottom; y++)
            Buffer.MemoryCopy(from + y * (long)frame.RowBytes + r.Left * 4, to + (y0 + y) * (long)pitch + (x0 + r.Left) * 4, bytes, bytes);
    }

    private void PollEvents()
    {
        SDL_Event ev;
        bool resized = false;
        while (SDL_PollEvent(&ev))
        {
            switch ((SDL_EventType)ev.type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    _running = false;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                    _world.SetFocus(true);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                    _world.SetFocus(false);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                    resized = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                    // The display lost what the window showed (mapped again, uncovered): the surface path sends
                    // only changed rectangles, so the next frame sends the whole picture.
                    _surface = null;
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                    // Touch is handled from its own finger events; SDL's mouse copies of them are dropped.
                    if (ev.button.which == SDL_TOUCH_MOUSEID || ev.button.button != SDL_BUTTON_LEFT) break;
                    SDL_ConvertEventToRenderCoordinates(_renderer, &ev);
                    if (_console is not null && _console.HandleMouseButton(ev.button.x, ev.button.y, ev.button.down)) break;
                    Enqueue(ev.button.down ? PointerEventKind.Down : PointerEventKind.Up, ev.button.x, ev.button.y);
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                    if (ev.motion.which == SDL_TOUCH_MOUSEID) break;
                    SDL_ConvertEventToRenderCoordinates(_renderer, &ev);
                    if (_console is not null && _console.HandleMouseMotion(ev.motion.x, ev.motion.y)) break;
                    _pendingMove = ToEngine(ev.motion.x, ev.motion.y);
                    _movePending = true;
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                    _console?.HandleWheel(ev.wheel.y);
                    break;
                case SDL_EventType.SDL_EVENT_KEY_DOWN:
                case SDL_EventType.SDL_EVENT_KEY_UP:
                    _console?.HandleKey(ev.key.scancode, ev.key.down, ev.key.repeat, ev.key.mod);
                    break;
                case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                    if (_console is { IsOpen: true } c) c.HandleText(ev.text.GetText() ?? "");
                    break;
                case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                case SDL_EventType.SDL_EVENT_FINGER_UP:
                case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                    HandleFinger(ref ev);
                    break;
            }
        }
        FlushMove();
        if (resized) FitLogicalSize();
    }

    private void HandleFinger(ref SDL_Event ev)
    {
        if (ev.tfinger.touchID == SDL_MOUSE_TOUCHID) return; // synthesised from the mouse, already seen
        var type = (SDL_EventType)ev.type;
        // One finger plays: the first one down until it lifts.
        if (type == SDL_EventType.SDL_EVENT_FINGER_DOWN)
        {
            if (_fingerDown) return;
            _fingerDown = true; _finger = ev.tfinger.fingerID;
        }
        else if (!_fingerDown || ev.tfinger.fingerID != _finger) return;

        fixed (SDL_Event* p = &ev) SDL_ConvertEventToRenderCoordinates(_renderer, p);
        switch (type)
        {
            case SDL_EventType.SDL_EVENT_FINGER_DOWN: Enqueue(PointerEventKind.Down, ev.tfinger.x, ev.tfinger.y); break;
            case SDL_EventType.SDL_EVENT_FINGER_MOTION: _pendingMove = ToEngine(ev.tfinger.x, ev.tfinger.y); _movePending = true; break;
            default: _fingerDown = false; Enqueue(PointerEventKind.Up, ev.tfinger.x, ev.tfinger.y); break;
        }
    }

    private void Enqueue(PointerEventKind kind, float x, float y)
    {
        FlushMove();
        _world.Input.Enqueue(new PointerEvent(kind, ToEngine(x, y)));
    }

    /// <summary>Motion is coalesced to one move per run of events, keeping its order with presses and releases.</summary>
    private void FlushMove()
    {
        if (!_movePending) return;
        _movePending = false;
        _world.Input.Enqueue(new PointerEvent(PointerEventKind.Move, _pendingMove));
    }

    /// <summary>Render coordinates (top-left origin) → engine screen pixels (bottom-left origin).</summary>
    private Vector2 ToEngine(float x, float y) => new(x, _logicalH - y);

    private void Shutdown()
    {
        if (_audio is not null)
        {
            if (ReferenceEquals(_world.Audio, _audio)) _world.Audio = new RecordingAudioOutput();
            _audio.Dispose();
            _audio = null;
        }
        _console?.Dispose();
        _console = null;
        if (_texture != null) { SDL_DestroyTexture(_texture); _texture = null; }
        if (_renderer != null) { SDL_DestroyRenderer(_renderer); _renderer = null; }
        if (_window != null) { SDL_DestroyWindow(_window); _window = null; }
        SDL_Quit();
    }

    public void Dispose()
    {
        _renderer2D.Dispose();
    }
}
