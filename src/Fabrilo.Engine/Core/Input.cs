using System.Numerics;
using System.Text;

namespace Fabrilo.Engine;

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Keys, numbered as the window layer numbers them so that polling needs no table.</summary>
public enum Key
{
    None = 0, Back = 4,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Grave = 96,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    KeypadEnter = 335,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, LeftSuper = 343,
    RightShift = 344, RightControl = 345, RightAlt = 346, RightSuper = 347,
}

/// <summary>One frame of input as the host read it.</summary>
public sealed class InputState
{
    public Vector2 MousePosition;
    public readonly bool[] Buttons = new bool[3];
    public float Wheel;
    public readonly HashSet<Key> KeysDown = new();
    public readonly StringBuilder Typed = new();
    public readonly List<string> DroppedFiles = new();

    public void CopyHeldFrom(InputState other)
    {
        MousePosition = other.MousePosition;
        Array.Copy(other.Buttons, Buttons, Buttons.Length);
        KeysDown.Clear();
        KeysDown.UnionWith(other.KeysDown);
    }

    public void ClearFrameOnly()
    {
        Wheel = 0;
        Typed.Clear();
        DroppedFiles.Clear();
    }
}

/// <summary>
/// Input of the current frame. The host fills it from the window, or from synthetic events (the automation
/// driver); both travel the same path, so scripted clicks go through the same routing as a user's.
/// </summary>
public static class Input
{
    static InputState _current = new(), _previous = new();
    static readonly Queue<Action<InputState>> Synthetic = new();

    /// <summary>When set, the window's own mouse and keys are ignored and only synthetic events count.</summary>
    public static bool SyntheticOnly { get; set; }

    public static Vector2 MousePosition => _current.MousePosition;
    public static Vector2 MouseDelta => _current.MousePosition - _previous.MousePosition;
    public static float WheelDelta => _current.Wheel;
    public static string TypedText => _current.Typed.ToString();
    public static IReadOnlyList<string> DroppedFiles => _current.DroppedFiles;

    public static bool GetMouseButton(MouseButton b) => _current.Buttons[(int)b];
    public static bool GetMouseButtonDown(MouseButton b) => _current.Buttons[(int)b] && !_previous.Buttons[(int)b];
    public static bool GetMouseButtonUp(MouseButton b) => !_current.Buttons[(int)b] && _previous.Buttons[(int)b];
    public static bool GetKey(Key k) => _current.KeysDown.Contains(k);
    public static bool GetKeyDown(Key k) => _current.KeysDown.Contains(k) && !_previous.KeysDown.Contains(k);
    public static bool GetKeyUp(Key k) => !_current.KeysDown.Contains(k) && _previous.KeysDown.Contains(k);
    public static bool Control => GetKey(Key.LeftControl) || GetKey(Key.RightControl);
    public static bool Shift => GetKey(Key.LeftShift) || GetKey(Key.RightShift);

    /// <summary>Queues a synthetic event; each queued event is applied as one frame's input change.</summary>
    public static void Enqueue(Action<InputState> change)
    {
        lock (Synthetic) Synthetic.Enqueue(change);
    }

    public static int QueuedEvents
    {
        get { lock (Synthetic) return Synthetic.Count; }
    }

    public static void MoveMouse(Vector2 p) => Enqueue(s => s.MousePosition = p);
    public static void PressMouse(MouseButton b = MouseButton.Left) => Enqueue(s => s.Buttons[(int)b] = true);
    public static void ReleaseMouse(MouseButton b = MouseButton.Left) => Enqueue(s => s.Buttons[(int)b] = false);
    public static void ScrollWheel(float delta) => Enqueue(s => s.Wheel += delta);
    public static void PressKey(Key k) => Enqueue(s => s.KeysDown.Add(k));
    public static void ReleaseKey(Key k) => Enqueue(s => s.KeysDown.Remove(k));
    public static void TypeText(string text) => Enqueue(s => s.Typed.Append(text));

    /// <summary>Called once per frame by the host: the device state (or null for none), then one synthetic event.</summary>
    internal static void BeginFrame(Action<InputState>? pollDevice)
    {
        (_previous, _current) = (_current, _previous);
        _current.CopyHeldFrom(_previous);
        _current.ClearFrameOnly();
        if (!SyntheticOnly) pollDevice?.Invoke(_current);
        Action<InputState>? next = null;
        lock (Synthetic)
            if (Synthetic.Count > 0) next = Synthetic.Dequeue();
        next?.Invoke(_current);
    }

    internal static void Reset()
    {
        _current = new InputState();
        _previous = new InputState();
        lock (Synthetic) Synthetic.Clear();
        SyntheticOnly = false;
    }
}

/// <summary>Size of the drawing surface in pixels (the window, or the headless default 1600×900).</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 1600;
    public static int Height { get; internal set; } = 900;
    public static Vector2 Size => new(Width, Height);
}
