using System.Numerics;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Platform.Ads;

/// <summary>
/// Puts the ads first in line for the pointer and the back key, as a layer of the engine's input
/// (the ad system adds it when it is created). A press on the full-screen ad or on a shown banner
/// goes to <see cref="AdSimulator.TryClick"/> and the back key (Escape, pad East) under an ad to
/// <see cref="AdSimulator.TryBack"/>. What the ad took stays hidden from the game until it is let
/// go, so the button under the ad does not click too, and the game does not see the back key
/// (closing the ad resumes the game on that very frame). The pointer over an ad is not over the
/// game, so nothing under it lights up.
/// </summary>
public sealed class AdInputRouter : IInputLayer
{
    readonly AdSimulator sim;

    public AdInputRouter(AdSimulator sim) { this.sim = sim; }

    public void Filter(InputState input)
    {
        bool overlay = sim.Overlay.IsVisible;
        if (input.GetMouseButtonDown(0) && input.HasPointer && sim.TryClick(input.PointerPosition)) input.TakeMouseButton(0);
        if (overlay && input.GetKeyDown(Key.Escape))
        {
            input.TakeKey(Key.Escape);
            sim.TryBack();
        }
        else if (overlay && input.GetPadButtonDown(GamepadButton.East))
        {
            input.TakePadButton(GamepadButton.East);
            sim.TryBack();
        }
        if (input.HasPointer && (sim.Overlay.IsVisible || OverBanner(input.PointerPosition))) input.HidePointer();
    }

    bool OverBanner(Vector2 pointer)
    {
        foreach (var b in sim.Banners)
            if (b.IsVisible && b.Rect.Contains(pointer)) return true;
        return false;
    }
}
