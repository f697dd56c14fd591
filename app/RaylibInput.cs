using System.Numerics;
using FactoryRescue.Platform.Engine;
using Raylib_cs;
using RlPad = Raylib_cs.GamepadButton;

namespace FactoryRescue.App;

/// <summary>
/// Keyboard, mouse and gamepad from the window. Raylib keeps only the state of the last event
/// poll, so the host calls <see cref="AfterPoll"/> after every poll (it polls while it waits for
/// the next frame too) and we gather the presses and releases Raylib saw in each poll until the
/// next frame. Then a quick tap still lands as a press and a release whenever the two fall in
/// different polls. The engine's input finds the edges of the frame from these.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    static readonly int[] keyCodes = Enum.GetValues<Key>().Where(k => k != Key.None).Select(k => (int)k).ToArray();
    static readonly (RlPad rl, FactoryRescue.Platform.Engine.GamepadButton ours)[] padMap =
    [
        (RlPad.RightFaceDown, FactoryRescue.Platform.Engine.GamepadButton.South),
        (RlPad.RightFaceRight, FactoryRescue.Platform.Engine.GamepadButton.East),
        (RlPad.RightFaceLeft, FactoryRescue.Platform.Engine.GamepadButton.West),
        (RlPad.RightFaceUp, FactoryRescue.Platform.Engine.GamepadButton.North),
        (RlPad.LeftTrigger1, FactoryRescue.Platform.Engine.GamepadButton.LeftBumper),
        (RlPad.RightTrigger1, FactoryRescue.Platform.Engine.GamepadButton.RightBumper),
        (RlPad.MiddleLeft, FactoryRescue.Platform.Engine.GamepadButton.Back),
        (RlPad.MiddleRight, FactoryRescue.Platform.Engine.GamepadButton.Start),
        (RlPad.LeftThumb, FactoryRescue.Platform.Engine.GamepadButton.LeftStick),
        (RlPad.RightThumb, FactoryRescue.Platform.Engine.GamepadButton.RightStick),
        (RlPad.LeftFaceUp, FactoryRescue.Platform.Engine.GamepadButton.DpadUp),
        (RlPad.LeftFaceDown, FactoryRescue.Platform.Engine.GamepadButton.DpadDown),
        (RlPad.LeftFaceLeft, FactoryRescue.Platform.Engine.GamepadButton.DpadLeft),
        (RlPad.LeftFaceRight, FactoryRescue.Platform.Engine.GamepadButton.DpadRight),
    ];

    readonly bool[] keyHeld = new bool[InputFrame.KeyCount];
    readonly bool[] keyPressed = new bool[InputFrame.KeyCount];
    readonly bool[] keyReleased = new bool[InputFrame.KeyCount];
    readonly bool[] mouseHeld = new bool[3];
    readonly bool[] mousePressed = new bool[3];
    readonly bool[] mouseReleased = new bool[3];
    readonly bool[] padHeld = new bool[16];
    readonly bool[] padPressed = new bool[16];
    Vector2 mouseDelta;
    float scroll;

    /// <summary>Keeps what the last event poll held and every press and release it saw.</summary>
    public void AfterPoll()
    {
        foreach (int k in keyCodes)
        {
            var key = (KeyboardKey)k;
            keyPressed[k] |= Raylib.IsKeyPressed(key);
            keyReleased[k] |= Raylib.IsKeyReleased(key);
            keyHeld[k] = Raylib.IsKeyDown(key);
        }
        // The queue catches presses whose release came in the same poll.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if ((uint)k < InputFrame.KeyCount) { keyPressed[k] = true; if (!keyHeld[k]) keyReleased[k] = true; }
        for (int b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            mousePressed[b] |= Raylib.IsMouseButtonPressed(button);
            mouseReleased[b] |= Raylib.IsMouseButtonReleased(button);
            mouseHeld[b] = Raylib.IsMouseButtonDown(button);
        }
        var d = Raylib.GetMouseDelta();
        mouseDelta += new Vector2(d.X, -d.Y);
        scroll += Raylib.GetMouseWheelMoveV().Y;
        if (Raylib.IsGamepadAvailable(0))
        {
            foreach (var (rl, ours) in padMap)
            {
                padPressed[(int)ours] |= Raylib.IsGamepadButtonPressed(0, rl);
                padHeld[(int)ours] = Raylib.IsGamepadButtonDown(0, rl);
            }
        }
    }

    public void Sample(InputFrame frame)
    {
        Array.Copy(keyHeld, frame.KeysHeld, keyHeld.Length);
        Array.Copy(keyPressed, frame.KeysPressed, keyPressed.Length);
        Array.Copy(keyReleased, frame.KeysReleased, keyReleased.Length);
        Array.Copy(mouseHeld, frame.MouseHeld, 3);
        Array.Copy(mousePressed, frame.MousePressed, 3);
        Array.Copy(mouseReleased, frame.MouseReleased, 3);
        Array.Copy(padHeld, frame.PadHeld, padHeld.Length);
        Array.Copy(padPressed, frame.PadPressed, padPressed.Length);
        Array.Clear(keyPressed);
        Array.Clear(keyReleased);
        Array.Clear(mousePressed);
        Array.Clear(mouseReleased);
        Array.Clear(padPressed);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        frame.ScreenWidth = w;
        frame.ScreenHeight = h;
        var p = Raylib.GetMousePosition();
        frame.Pointer = new Vector2(p.X, h - p.Y);
        frame.HasPointer = Raylib.IsCursorOnScreen() || mouseHeld[0];
        frame.MouseDelta = mouseDelta;
        frame.Scroll = scroll;
        mouseDelta = default;
        scroll = 0;
        if (Raylib.IsGamepadAvailable(0))
        {
            frame.LeftStick = Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            frame.RightStick = Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
        }
        else frame.LeftStick = frame.RightStick = default;
    }

    static Vector2 Stick(float x, float y)
    {
        var v = new Vector2(x, y);
        return v.Length() < 0.15f ? Vector2.Zero : v;
    }
}
