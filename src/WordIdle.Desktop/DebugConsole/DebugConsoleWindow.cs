using System.Numerics;
using ImGuiNET;
using SDL;
using WordIdle.Engine;
using static SDL.SDL3;

namespace WordIdle.Desktop.DebugConsole;

/// <summary>
/// The in-game debug console: an ImGui window listing the options of <see cref="DebugConsoleOptions"/> by
/// category (actions as buttons, float properties as drag fields). F1 or the backquote key opens and closes
/// it. While it is open it takes the mouse and keyboard; a press over it never reaches the game.
/// </summary>
public sealed unsafe class DebugConsoleWindow : IDisposable
{
    public const string Title = "Debug Console";
    // low on the screen, clear of the money counter and the QA buttons
    public static readonly Vector2 WindowPos = new(12, 500);
    public const float FontSize = 14f;

    private readonly IntPtr _context;
    private readonly ImGuiSdlRenderer? _renderer;
    private readonly SDL_Window* _window;
    private IReadOnlyList<ConsoleCategory>? _categories;
    private bool _pressToConsole;
    private bool _reportedLayout;

    /// <summary>Where each option's widget was drawn in the last frame (render coordinates), by name.</summary>
    public readonly Dictionary<string, (Vector2 Min, Vector2 Max)> ItemRects = new();

    public bool IsOpen { get; private set; }

    /// <param name="renderer">the SDL renderer to draw with; none builds the frames without drawing (tests)</param>
    public DebugConsoleWindow(SDL_Renderer* renderer, SDL_Window* window)
    {
        _window = window;
        _context = ImGui.CreateContext();
        ImGui.SetCurrentContext(_context);
        var io = ImGui.GetIO();
        io.NativePtr->IniFilename = null; // no imgui.ini next to the player's working folder
        io.NativePtr->LogFilename = null;
        var font = FindFont();
        if (font is not null) io.Fonts.AddFontFromFileTTF(font, FontSize);
        else io.Fonts.AddFontDefault();
        ImGui.StyleColorsDark();
        var style = ImGui.GetStyle();
        style.WindowRounding = 8; style.FrameRounding = 6; style.GrabRounding = 6;
        style.FramePadding = new Vector2(8, 5);
        if (renderer != null) _renderer = new ImGuiSdlRenderer(renderer);
        else io.Fonts.Build();
    }

    /// <summary>A console that builds its frames without drawing them (no window).</summary>
    public static DebugConsoleWindow Headless() => new(null, null);

    private static string? FindFont()
    {
        foreach (var p in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf" })
            if (File.Exists(p)) return p;
        return null;
    }

    public ImGuiSdlRenderer? Renderer => _renderer;

    public void Toggle()
    {
        IsOpen = !IsOpen;
        if (IsOpen)
        {
            if (DebugConsoleOptions.Current is null) DebugConsoleOptions.Use(new DebugConsoleOptions());
            _categories ??= OptionCatalog.Build(DebugConsoleOptions.Current!);
            if (_window != null) SDL_StartTextInput(_window);
            Log.Info("Debug console opened (F1 or ` closes it)");
        }
        else
        {
            if (_window != null) SDL_StopTextInput(_window);
            _pressToConsole = false;
            ImGui.SetCurrentContext(_context);
            ImGui.GetIO().AddMouseButtonEvent(0, false);
        }
    }

    /// <summary>Keys: the toggle always; the rest go to ImGui while open. True when the console used the key.</summary>
    public bool HandleKey(SDL_Scancode scancode, bool down, bool repeat, SDL_Keymod mods)
    {
        if (down && !repeat && (scancode == SDL_Scancode.SDL_SCANCODE_F1 || scancode == SDL_Scancode.SDL_SCANCODE_GRAVE))
        {
            Toggle();
            return true;
        }
        if (!IsOpen) return false;
        ImGui.SetCurrentContext(_context);
        var io = ImGui.GetIO();
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Ctrl, (mods & SDL_Keymod.SDL_KMOD_CTRL) != 0);
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Shift, (mods & SDL_Keymod.SDL_KMOD_SHIFT) != 0);
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Alt, (mods & SDL_Keymod.SDL_KMOD_ALT) != 0);
        var key = MapKey(scancode);
        if (key != ImGuiKey.None) io.AddKeyEvent(key, down);
        return true;
    }

    public void HandleText(string text)
    {
        if (!IsOpen || text.Length == 0) return;
        ImGui.SetCurrentContext(_context);
        ImGui.GetIO().AddInputCharactersUTF8(text);
    }

    /// <summary>Mouse in render coordinates. True when the event belongs to the console and must not reach the game.</summary>
    public bool HandleMouseButton(float x, float y, bool down)
    {
        if (!IsOpen) return false;
        ImGui.SetCurrentContext(_context);
        var io = ImGui.GetIO();
        if (down)
        {
            _pressToConsole = OverConsole(x, y);
            if (!_pressToConsole) return false;
            io.AddMousePosEvent(x, y);
            io.AddMouseButtonEvent(0, true);
            return true;
        }
        if (!_pressToConsole) return false; // the game's press ends in the game
        _pressToConsole = false;
        io.AddMousePosEvent(x, y);
        io.AddMouseButtonEvent(0, false);
        return true;
    }

    /// <summary>Motion always moves ImGui's pointer while open; it reaches the game unless a console press holds it.</summary>
    public bool HandleMouseMotion(float x, float y)
    {
        if (!IsOpen) return false;
        ImGui.SetCurrentContext(_context);
        ImGui.GetIO().AddMousePosEvent(x, y);
        return _pressToConsole;
    }

    public bool HandleWheel(float dy)
    {
        if (!IsOpen) return false;
        ImGui.SetCurrentContext(_context);
        ImGui.GetIO().AddMouseWheelEvent(0, dy);
        return ImGui.GetIO().WantCaptureMouse;
    }

    // Hit test against the window's last rectangle: a press decides at once, not a frame late.
    private Vector2 _winMin, _winMax;
    // (ImGui's own capture flag is a frame old, and a press may come at a new place before any frame sees it.)
    private bool OverConsole(float x, float y) => x >= _winMin.X && x <= _winMax.X && y >= _winMin.Y && y <= _winMax.Y;

    /// <summary>Builds and (with a renderer) draws one console frame over the game's picture.</summary>
    public void Frame(float deltaSeconds, int width, int height)
    {
        if (!IsOpen) return;
        ImGui.SetCurrentContext(_context);
        var io = ImGui.GetIO();
        io.DisplaySize = new Vector2(width, height);
        io.DisplayFramebufferScale = Vector2.One;
        io.DeltaTime = deltaSeconds > 0 ? deltaSeconds : 1f / 60f;
        ImGui.NewFrame();
        DrawOptions();
        ImGui.Render();
        _renderer?.Render(ImGui.GetDrawData());
        if (!_reportedDraw && _renderer is not null && _renderer.LastDrawCalls > 0)
        {
            _reportedDraw = true;
            Log.Info($"debug console frame: {_renderer.LastDrawCalls} draw calls, {_renderer.LastVertices} vertices");
        }
    }

    private bool _reportedDraw;

    private void DrawOptions()
    {
        ImGui.SetNextWindowPos(WindowPos, ImGuiCond.FirstUseEver);
        ImGui.SetNextWindowSize(new Vector2(330, 0), ImGuiCond.FirstUseEver);
        bool open = true;
        if (ImGui.Begin(Title, ref open, ImGuiWindowFlags.AlwaysAutoResize))
        {
            if (_categories is not null)
            {
                foreach (var category in _categories)
                {
                    if (!ImGui.CollapsingHeader(category.Name, ImGuiTreeNodeFlags.DefaultOpen)) continue;
                    foreach (var option in category.Options) DrawOption(option);
                }
            }
        }
        // Also when collapsed (Begin is false then): presses below the title bar belong to the game again.
        _winMin = ImGui.GetWindowPos();
        _winMax = _winMin + ImGui.GetWindowSize();
        ImGui.End();
        if (!open) Toggle();
        if (!_reportedLayout && ItemRects.Count > 0)
        {
            _reportedLayout = true;
            foreach (var (name, (min, max)) in ItemRects)
                Log.Info($"debug console item {name} at {min.X:F0},{min.Y:F0}-{max.X:F0},{max.Y:F0}");
        }
    }

    private void DrawOption(ConsoleOption option)
    {
        if (option.IsAction)
        {
            if (ImGui.Button(option.Name, new Vector2(-1, 0)))
            {
                Log.Info("Debug console: " + option.Name);
                try { option.Invoke!(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        else
        {
            float value;
            try { value = option.Get!(); }
            catch (Exception e) { Log.Exception(e); value = float.NaN; }
            if (ImGui.DragFloat(option.Name, ref value, 0.05f) && option.Set is not null && float.IsFinite(value))
            {
                try { option.Set(value); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        ItemRects[option.Name] = (ImGui.GetItemRectMin(), ImGui.GetItemRectMax());
    }

    private static ImGuiKey MapKey(SDL_Scancode s) => s switch
    {
        SDL_Scancode.SDL_SCANCODE_TAB => ImGuiKey.Tab,
        SDL_Scancode.SDL_SCANCODE_LEFT => ImGuiKey.LeftArrow,
        SDL_Scancode.SDL_SCANCODE_RIGHT => ImGuiKey.RightArrow,
        SDL_Scancode.SDL_SCANCODE_UP => ImGuiKey.UpArrow,
        SDL_Scancode.SDL_SCANCODE_DOWN => ImGuiKey.DownArrow,
        SDL_Scancode.SDL_SCANCODE_HOME => ImGuiKey.Home,
        SDL_Scancode.SDL_SCANCODE_END => ImGuiKey.End,
        SDL_Scancode.SDL_SCANCODE_DELETE => ImGuiKey.Delete,
        SDL_Scancode.SDL_SCANCODE_BACKSPACE => ImGuiKey.Backspace,
        SDL_Scancode.SDL_SCANCODE_RETURN => ImGuiKey.Enter,
        SDL_Scancode.SDL_SCANCODE_KP_ENTER => ImGuiKey.KeypadEnter,
        SDL_Scancode.SDL_SCANCODE_ESCAPE => ImGuiKey.Escape,
        SDL_Scancode.SDL_SCANCODE_A => ImGuiKey.A,
        SDL_Scancode.SDL_SCANCODE_C => ImGuiKey.C,
        SDL_Scancode.SDL_SCANCODE_V => ImGuiKey.V,
        SDL_Scancode.SDL_SCANCODE_X => ImGuiKey.X,
        SDL_Scancode.SDL_SCANCODE_LCTRL => ImGuiKey.LeftCtrl,
        SDL_Scancode.SDL_SCANCODE_RCTRL => ImGuiKey.RightCtrl,
        SDL_Scancode.SDL_SCANCODE_LSHIFT => ImGuiKey.LeftShift,
        SDL_Scancode.SDL_SCANCODE_RSHIFT => ImGuiKey.RightShift,
        _ => ImGuiKey.None,
    };

    public void Dispose()
    {
        _renderer?.Dispose();
        ImGui.DestroyContext(_context);
    }
}
