using System.Numerics;

namespace FactoryRescue.Platform.Engine;

/// <summary>Keyboard keys; the numbers are the desktop key codes, so keys can be named by code too.</summary>
public enum Key
{
    None = 0,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Grave = 96,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269,
    CapsLock = 280, ScrollLock = 281, NumLock = 282, PrintScreen = 283, Pause = 284,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Keypad0 = 320, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadDecimal = 330, KeypadDivide, KeypadMultiply, KeypadSubtract, KeypadAdd, KeypadEnter, KeypadEqual,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, LeftSuper = 343,
    RightShift = 344, RightControl = 345, RightAlt = 346, RightSuper = 347, Menu = 348,
}

public enum GamepadButton
{
    South = 0, East, West, North, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>What an input backend reports for one frame: what is held now, and the edges it saw during the poll.</summary>
public sealed class InputFrame
{
    public const int KeyCount = 512;
    public readonly bool[] KeysHeld = new bool[KeyCount];
    public readonly bool[] KeysPressed = new bool[KeyCount];
    public readonly bool[] KeysReleased = new bool[KeyCount];
    public readonly bool[] MouseHeld = new bool[3];
    public readonly bool[] MousePressed = new bool[3];
    public readonly bool[] MouseReleased = new bool[3];
    public readonly bool[] PadHeld = new bool[16];
    public readonly bool[] PadPressed = new bool[16];
    /// <summary>Pointer in window pixels from the bottom-left corner, y up.</summary>
    public Vector2 Pointer;
    public Vector2 MouseDelta;
    public float Scroll;
    public Vector2 LeftStick, RightStick;
    public bool HasPointer = true;
    public int ScreenWidth = 1280, ScreenHeight = 720;

    /// <summary>Clears the edges for the next poll; held state stays.</summary>
    public void ClearEdges()
    {
        Array.Clear(KeysPressed);
        Array.Clear(KeysReleased);
        Array.Clear(MousePressed);
        Array.Clear(MouseReleased);
        Array.Clear(PadPressed);
        MouseDelta = default;
        Scroll = 0;
    }
}

/// <summary>Fills the input of the next frame.</summary>
public interface IInputSource
{
    void Sample(InputFrame frame);
}

/// <summary>
/// Sees the frame's input after its edges are found and before the game does, and may take part of
/// it (an ad over the game takes the pointer, for one). Layers run in the order they were added.
/// </summary>
public interface IInputLayer
{
    void Filter(InputState input);
}

/// <summary>Input of the current frame: down, up and held, axes, pointer and the back key.</summary>
public sealed class InputState
{
    readonly InputFrame raw = new();
    readonly bool[] prevKeys = new bool[InputFrame.KeyCount];
    readonly bool[] down = new bool[InputFrame.KeyCount];
    readonly bool[] up = new bool[InputFrame.KeyCount];
    readonly bool[] prevMouse = new bool[3];
    readonly bool[] mouseDown = new bool[3];
    readonly bool[] mouseUp = new bool[3];
    readonly bool[] prevPad = new bool[16];
    readonly bool[] padDown = new bool[16];
    // Taken by a layer: hidden from the game until let go.
    readonly bool[] keyTaken = new bool[InputFrame.KeyCount];
    readonly bool[] mouseTaken = new bool[3];
    readonly bool[] padTaken = new bool[16];
    readonly List<IInputLayer> layers = new();
    readonly Dictionary<string, float> customAxes = new(StringComparer.Ordinal);
    float horizontal, vertical;
    bool pointerHidden;

    public IInputSource? Source { get; set; }
    /// <summary>Mouse look: the host hides and locks the cursor while set.</summary>
    public bool CursorLocked { get; set; }
    public Vector2 PointerPosition => raw.Pointer;
    /// <summary>Whether the pointer is over the game (false when off the window, or over something a layer keeps).</summary>
    public bool HasPointer => raw.HasPointer && !pointerHidden;
    public Vector2 MouseDelta => raw.MouseDelta;
    public float Scroll => raw.Scroll;
    public Vector2 LeftStick => raw.LeftStick;
    public Vector2 RightStick => raw.RightStick;
    public int ScreenWidth => raw.ScreenWidth;
    public int ScreenHeight => raw.ScreenHeight;

    public void AddLayer(IInputLayer layer) => layers.Add(layer);
    public void RemoveLayer(IInputLayer layer) => layers.Remove(layer);

    internal void Sample()
    {
        // What was taken is given back once it has been let go (the release frame stays hidden).
        for (int i = 0; i < keyTaken.Length; i++) keyTaken[i] &= raw.KeysHeld[i];
        for (int i = 0; i < 3; i++) mouseTaken[i] &= raw.MouseHeld[i];
        for (int i = 0; i < padTaken.Length; i++) padTaken[i] &= raw.PadHeld[i];
        Array.Copy(raw.KeysHeld, prevKeys, prevKeys.Length);
        Array.Copy(raw.MouseHeld, prevMouse, prevMouse.Length);
        Array.Copy(raw.PadHeld, prevPad, prevPad.Length);
        raw.ClearEdges();
        pointerHidden = false;
        Source?.Sample(raw);
        // A source may report an edge as a flag, or only as a newly held or let-go button.
        for (int i = 0; i < down.Length; i++)
        {
            bool h = raw.KeysHeld[i];
            down[i] = raw.KeysPressed[i] || (h && !prevKeys[i]);
            up[i] = raw.KeysReleased[i] || (!h && prevKeys[i]);
        }
        for (int i = 0; i < 3; i++)
        {
            bool h = raw.MouseHeld[i];
            mouseDown[i] = raw.MousePressed[i] || (h && !prevMouse[i]);
            mouseUp[i] = raw.MouseReleased[i] || (!h && prevMouse[i]);
        }
        for (int i = 0; i < padDown.Length; i++)
            padDown[i] = raw.PadPressed[i] || (raw.PadHeld[i] && !prevPad[i]);
        for (int i = 0; i < layers.Count; i++) layers[i].Filter(this);
        horizontal = Math.Clamp(Digital(Key.D, Key.Right) - Digital(Key.A, Key.Left) + raw.LeftStick.X, -1f, 1f);
        vertical = Math.Clamp(Digital(Key.W, Key.Up) - Digital(Key.S, Key.Down) + raw.LeftStick.Y, -1f, 1f);
    }

    /// <summary>For a layer: the game does not see this key from now until it is let go.</summary>
    public void TakeKey(Key k)
    {
        if (!Valid(k)) return;
        keyTaken[(int)k] = true;
        down[(int)k] = up[(int)k] = false;
    }

    /// <summary>For a layer: the game does not see this mouse button from now until it is let go.</summary>
    public void TakeMouseButton(int b)
    {
        if ((uint)b >= 3) return;
        mouseTaken[b] = true;
        mouseDown[b] = mouseUp[b] = false;
    }

    /// <summary>For a layer: the game does not see this pad button from now until it is let go.</summary>
    public void TakePadButton(GamepadButton b)
    {
        padTaken[(int)b] = true;
        padDown[(int)b] = false;
    }

    /// <summary>For a layer: the pointer is not over the game this frame.</summary>
    public void HidePointer() => pointerHidden = true;

    float Digital(Key a, Key b) => GetKey(a) || GetKey(b) ? 1f : 0f;

    public bool GetKey(Key k) => Valid(k) && raw.KeysHeld[(int)k] && !keyTaken[(int)k];
    public bool GetKeyDown(Key k) => Valid(k) && down[(int)k] && !keyTaken[(int)k];
    public bool GetKeyUp(Key k) => Valid(k) && up[(int)k] && !keyTaken[(int)k];
    public bool GetKey(string name) => TryParseKey(name, out var k) && GetKey(k);
    public bool GetKeyDown(string name) => TryParseKey(name, out var k) && GetKeyDown(k);
    public bool GetKeyUp(string name) => TryParseKey(name, out var k) && GetKeyUp(k);

    public bool GetMouseButton(int b) => (uint)b < 3 && raw.MouseHeld[b] && !mouseTaken[b];
    public bool GetMouseButtonDown(int b) => (uint)b < 3 && mouseDown[b] && !mouseTaken[b];
    public bool GetMouseButtonUp(int b) => (uint)b < 3 && mouseUp[b] && !mouseTaken[b];

    public bool GetPadButton(GamepadButton b) => raw.PadHeld[(int)b] && !padTaken[(int)b];
    public bool GetPadButtonDown(GamepadButton b) => padDown[(int)b] && !padTaken[(int)b];

    /// <summary>The device back key: Escape, or the pad's east (B) button.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape) || GetPadButtonDown(GamepadButton.East);

    /// <summary>"Horizontal", "Vertical" in −1…1; "Mouse X" (right +), "Mouse Y" (up +), "Mouse ScrollWheel" (away +); or an axis a source set.</summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => horizontal,
        "Vertical" => vertical,
        "Mouse X" => raw.MouseDelta.X * MouseAxisScale,
        "Mouse Y" => raw.MouseDelta.Y * MouseAxisScale,
        "Mouse ScrollWheel" => raw.Scroll * 0.1f,
        _ => customAxes.TryGetValue(name, out var v) ? v : 0f,
    };

    /// <summary>Pixels of mouse motion per unit of the mouse axes.</summary>
    public float MouseAxisScale { get; set; } = 0.1f;

    public void SetCustomAxis(string name, float value) => customAxes[name] = value;

    static bool Valid(Key k) => (uint)k < InputFrame.KeyCount;

    public static bool TryParseKey(string name, out Key key)
    {
        if (Enum.TryParse(name, ignoreCase: true, out key) && Enum.IsDefined(key)) return true;
        if (name.Length == 1 && char.IsDigit(name[0])) { key = Key.D0 + (name[0] - '0'); return true; }
        key = name.ToLowerInvariant() switch
        {
            "left shift" => Key.LeftShift,
            "right shift" => Key.RightShift,
            "left ctrl" or "left control" => Key.LeftControl,
            "right ctrl" or "right control" => Key.RightControl,
            "left alt" => Key.LeftAlt,
            "return" => Key.Enter,
            "esc" => Key.Escape,
            _ => Key.None,
        };
        return key != Key.None;
    }
}

/// <summary>Input played from a script, for tests and automation: each call takes effect on the next frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    readonly List<Action<InputFrame>> next = new();
    readonly HashSet<Key> held = new();
    readonly bool[] mouseHeld = new bool[3];
    Vector2 pointer = new(640, 360);
    Vector2 left, right;
    int width = 1280, height = 720;

    public void Press(Key k) { held.Add(k); }
    public void Release(Key k) { held.Remove(k); }
    /// <summary>Down on the next frame, up on the one after.</summary>
    public void Tap(Key k) { held.Add(k); next.Add(f => f.KeysPressed[(int)k] = true); pendingRelease.Add(k); }
    readonly List<Key> pendingRelease = new();

    public void MovePointer(Vector2 windowPixelsFromBottomLeft) => pointer = windowPixelsFromBottomLeft;
    public void MouseDown(int button = 0) => mouseHeld[button] = true;
    public void MouseUp(int button = 0) => mouseHeld[button] = false;
    public void MoveMouse(Vector2 delta) => next.Add(f => f.MouseDelta += delta);
    public void ScrollWheel(float amount) => next.Add(f => f.Scroll += amount);
    public void SetLeftStick(Vector2 v) => left = v;
    public void SetRightStick(Vector2 v) => right = v;
    public void PadTap(GamepadButton b) => next.Add(f => f.PadPressed[(int)b] = true);
    public void SetScreenSize(int w, int h) { width = w; height = h; }

    public void Sample(InputFrame frame)
    {
        Array.Clear(frame.KeysHeld);
        foreach (var k in held) frame.KeysHeld[(int)k] = true;
        for (int i = 0; i < 3; i++) frame.MouseHeld[i] = mouseHeld[i];
        frame.Pointer = pointer;
        frame.LeftStick = left;
        frame.RightStick = right;
        frame.ScreenWidth = width;
        frame.ScreenHeight = height;
        foreach (var a in next) a(frame);
        next.Clear();
        foreach (var k in pendingRelease) held.Remove(k);
        pendingRelease.Clear();
    }
}

/// <summary>The running engine's input.</summary>
public static class Input
{
    static InputState S => Engine.Require().Input;
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static bool GetKey(string name) => S.GetKey(name);
    public static bool GetKeyDown(string name) => S.GetKeyDown(name);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static float GetAxis(string name) => S.GetAxis(name);
    public static bool BackPressed => S.BackPressed;
    public static Vector2 PointerPosition => S.PointerPosition;
    public static bool CursorLocked { get => S.CursorLocked; set => S.CursorLocked = value; }
}

/// <summary>The window's size in pixels.</summary>
public static class Screen
{
    public static int Width => Engine.Require().Input.ScreenWidth;
    public static int Height => Engine.Require().Input.ScreenHeight;
}
