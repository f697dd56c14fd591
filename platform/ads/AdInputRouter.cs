using FactoryRescue.Platform.Engine;
using EngineCore = FactoryRescue.Platform.Engine.Engine;

namespace FactoryRescue.Platform.Ads;

/// <summary>
/// Puts the ads first in line for the pointer and the back key. It wraps the host's input source
/// and, before the game sees the frame, hands a press on the full-screen ad or on a shown banner to
/// <see cref="AdSimulator.TryClick"/> and the back key (Escape, pad East) under an ad to
/// <see cref="AdSimulator.TryBack"/>. What the ad took is taken out of the frame until it is let
/// go, so the button under the ad does not click too, and the game does not see the back key
/// (closing the ad resumes the game on that very frame). The pointer over an ad is not over the
/// game: the frame reports no pointer there, so nothing under it lights up.
/// </summary>
public sealed class AdInputRouter : IInputSource
{
    readonly IInputSource inner;
    bool mouseWasHeld, escapeWasHeld, mouseTaken, escapeTaken, padBackTaken;
    bool hidPointer;

    public AdInputRouter(IInputSource inner) { this.inner = inner; }

    /// <summary>The engine whose ads come first; set once the engine exists. Without one (or without ads in it) frames pass untouched.</summary>
    public EngineCore? Engine { get; set; }

    public void Sample(InputFrame frame)
    {
        // Not every source writes the pointer flag each frame: give back what we took.
        if (hidPointer) frame.HasPointer = true;
        hidPointer = false;
        inner.Sample(frame);
        bool held = frame.MouseHeld[0];
        bool pressed = frame.MousePressed[0] || (held && !mouseWasHeld);
        mouseWasHeld = held;
        // A source may report a press as an edge flag or only as a newly held key.
        int esc = (int)Key.Escape;
        bool escapePressed = frame.KeysPressed[esc] || (frame.KeysHeld[esc] && !escapeWasHeld);
        escapeWasHeld = frame.KeysHeld[esc];

        var sim = Engine?.FindSystem<AdSimulator>();
        if (sim is not null)
        {
            bool overlay = sim.Overlay.IsVisible;
            if (pressed && !mouseTaken && frame.HasPointer && sim.TryClick(frame.Pointer)) mouseTaken = true;
            if (overlay && !escapeTaken && escapePressed)
            {
                escapeTaken = true;
                sim.TryBack();
            }
            else if (overlay && !padBackTaken && frame.PadPressed[(int)GamepadButton.East])
            {
                padBackTaken = true;
                sim.TryBack();
            }
            if (frame.HasPointer && (sim.Overlay.IsVisible || OverBanner(sim, frame)))
            {
                hidPointer = true;
                frame.HasPointer = false;
            }
        }

        if (mouseTaken)
        {
            frame.MousePressed[0] = frame.MouseHeld[0] = frame.MouseReleased[0] = false;
            if (!held) mouseTaken = false;
        }
        if (escapeTaken)
        {
            int k = (int)Key.Escape;
            bool stillHeld = frame.KeysHeld[k];
            frame.KeysPressed[k] = frame.KeysHeld[k] = frame.KeysReleased[k] = false;
            if (!stillHeld) escapeTaken = false;
        }
        if (padBackTaken)
        {
            int b = (int)GamepadButton.East;
            bool stillHeld = frame.PadHeld[b];
            frame.PadPressed[b] = frame.PadHeld[b] = false;
            if (!stillHeld) padBackTaken = false;
        }
    }

    static bool OverBanner(AdSimulator sim, InputFrame frame)
    {
        foreach (var b in sim.Banners)
            if (b.IsVisible && b.Rect.Contains(frame.Pointer)) return true;
        return false;
    }
}
