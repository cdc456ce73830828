using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Backend.Raylib;

/// <summary>Copies Raylib's keyboard, pointer and text state into the frame's <see cref="InputState"/>.</summary>
internal static class RaylibInput
{
    static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    public static void Poll(InputState input)
    {
        foreach (var k in Keys)
        {
            bool down = RL.IsKeyDown((KeyboardKey)(int)k);
            // held state as the device left it, also while an overlay blocks the keys
            if (down && !input.RawKey(k)) input.PressKey(k);
            else if (!down && input.RawKey(k)) input.ReleaseKey(k);
        }
        input.MovePointer(RL.GetMousePosition());
        for (int b = 0; b < 3; b++)
        {
            bool down = RL.IsMouseButtonDown((MouseButton)b);
            if (down) input.PressPointer((PointerButton)b);
            else input.ReleasePointer((PointerButton)b);
        }
        input.Wheel = RL.GetMouseWheelMove();
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (c >= 32) input.Type(char.ConvertFromUtf32(c));
    }
}
