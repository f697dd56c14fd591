using FactoryRescue.Platform.Engine;

namespace FactoryRescue.App;

static class RenderBench
{
    public static int Run(WindowFlags flags, EngineCommandLine cl, Logger log)
    {
        _ = flags; _ = cl;
        log.Warning("--bench-render is not built yet.");
        return 1;
    }
}
