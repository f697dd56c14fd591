namespace FactoryRescue.Bench;

/// <summary>The main menu standing idle, with the sound and ad managers and their clocks running, drawn in the window.</summary>
public static class MenuBench
{
    public static FrameMeter.Result Run() => RenderBench.Menu();
}
