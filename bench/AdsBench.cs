namespace FactoryRescue.Bench;

/// <summary>
/// A frame with a rewarded test ad counting down over the render bench's scene and a banner up,
/// drawn in the window: the overlay's cost is in its drawing, which only the window can show.
/// </summary>
public static class AdsBench
{
    public static FrameMeter.Result Run() => RenderBench.Ads();
}
