using System.Numerics;

namespace Engine;

/// <summary>Keyboard keys; the numbers are the usual desktop key codes so a backend maps them directly.</summary>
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
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    KeypadEnter = 335,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, RightShift = 344, RightControl = 345, RightAlt = 346,
}

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>
/// Input of the current frame. A host (window or headless script) fills it before the frame runs;
/// game code reads it through <see cref="Input"/>.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> _held = new();
    readonly HashSet<Key> _pressed = new();
    readonly HashSet<Key> _released = new();
    readonly bool[] _buttonHeld = new bool[3];
    readonly bool[] _buttonDown = new bool[3];
    readonly bool[] _buttonUp = new bool[3];
    readonly List<char> _typed = new();

    /// <summary>Pointer position in screen pixels, origin top-left.</summary>
    public Vector2 PointerPosition { get; set; }
    public Vector2 PointerDelta { get; private set; }
    public float Wheel { get; set; }
    public IReadOnlyList<char> TypedCharacters => Blocked ? Array.Empty<char>() : _typed;

    /// <summary>
    /// While set, keys, buttons, typing and the wheel read as idle to game code and the UI: an overlay
    /// over the whole window owns them and reads them through the raw queries.
    /// </summary>
    public bool Blocked { get; set; }

    public bool GetKey(Key k) => !Blocked && _held.Contains(k);
    public bool GetKeyDown(Key k) => !Blocked && _pressed.Contains(k);
    public bool GetKeyUp(Key k) => !Blocked && _released.Contains(k);
    public bool GetPointer(PointerButton b = PointerButton.Left) => !Blocked && _buttonHeld[(int)b];
    public bool GetPointerDown(PointerButton b = PointerButton.Left) => !Blocked && _buttonDown[(int)b];
    public bool GetPointerUp(PointerButton b = PointerButton.Left) => !Blocked && _buttonUp[(int)b];
    public float WheelDelta => Blocked ? 0 : Wheel;

    public bool RawKey(Key k) => _held.Contains(k);
    public bool RawKeyDown(Key k) => _pressed.Contains(k);
    public bool RawPointerUp(PointerButton b = PointerButton.Left) => _buttonUp[(int)b];

    /// <summary>Clears the per-frame edges; held state carries over.</summary>
    public void BeginFrame()
    {
        _pressed.Clear();
        _released.Clear();
        Array.Clear(_buttonDown);
        Array.Clear(_buttonUp);
        _typed.Clear();
        Wheel = 0;
        PointerDelta = Vector2.Zero;
    }

    public void PressKey(Key k) { if (_held.Add(k)) _pressed.Add(k); }
    public void ReleaseKey(Key k) { if (_held.Remove(k)) _released.Add(k); }

    public void PressPointer(PointerButton b = PointerButton.Left)
    {
        if (_buttonHeld[(int)b]) return;
        _buttonHeld[(int)b] = true;
        _buttonDown[(int)b] = true;
    }

    public void ReleasePointer(PointerButton b = PointerButton.Left)
    {
        if (!_buttonHeld[(int)b]) return;
        _buttonHeld[(int)b] = false;
        _buttonUp[(int)b] = true;
    }

    public void MovePointer(Vector2 position)
    {
        PointerDelta += position - PointerPosition;
        PointerPosition = position;
    }

    public void Type(char c) => _typed.Add(c);
    public void Type(string s) { foreach (var c in s) _typed.Add(c); }
}

public static class Input
{
    static InputState S => World.Current.Input;
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static bool GetPointer(PointerButton b = PointerButton.Left) => S.GetPointer(b);
    public static bool GetPointerDown(PointerButton b = PointerButton.Left) => S.GetPointerDown(b);
    public static bool GetPointerUp(PointerButton b = PointerButton.Left) => S.GetPointerUp(b);
    public static Vector2 PointerPosition => S.PointerPosition;
    public static float Wheel => S.WheelDelta;
    public static IReadOnlyList<char> TypedCharacters => S.TypedCharacters;
}
