using System.Numerics;

namespace WordIdle.Engine;

public enum PointerEventKind { Down, Up, Move }

public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position);

/// <summary>
/// The primary pointer as the frame sees it. The host queues every press and release as an event;
/// a frame takes at most one press and one release, so a click whose press and release arrive
/// together is seen as down and up in the same frame, and a second click waits for the next frame.
/// Screen positions are in pixels with the origin at the bottom left.
/// </summary>
public sealed class InputState
{
    private readonly Queue<PointerEvent> _queue = new(32);
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    public bool PointerHeld { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public int QueuedEvents => _queue.Count;

    public void Enqueue(PointerEvent e) => _queue.Enqueue(e);

    internal void BeginFrame(World world)
    {
        PointerDown = false;
        PointerUp = false;
        while (_queue.Count > 0)
        {
            var e = _queue.Peek();
            if (e.Kind == PointerEventKind.Down && (PointerDown || PointerUp)) break;
            if (e.Kind == PointerEventKind.Up && PointerUp) break;
            _queue.Dequeue();
            PointerPosition = e.Position;
            switch (e.Kind)
            {
                case PointerEventKind.Down:
                    if (PointerHeld) continue; // a press while held is a repeat: ignore
                    PointerDown = true; PointerHeld = true; break;
                case PointerEventKind.Up:
                    if (!PointerHeld) continue;
                    PointerUp = true; PointerHeld = false; break;
            }
            world.DispatchPointer(e);
        }
    }
}

/// <summary>Static view of the current world's pointer.</summary>
public static class Input
{
    private static InputState S => World.Current.Input;
    public static bool GetMouseButtonDown(int button = 0) => button == 0 && S.PointerDown;
    public static bool GetMouseButtonUp(int button = 0) => button == 0 && S.PointerUp;
    public static bool GetMouseButton(int button = 0) => button == 0 && S.PointerHeld;
    public static Vector2 MousePosition => S.PointerPosition;
    public static bool PointerDown => S.PointerDown;
    public static bool PointerUp => S.PointerUp;
    public static bool PointerHeld => S.PointerHeld;
}
