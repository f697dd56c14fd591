using System.Collections.Concurrent;

namespace FactoryRescue.Platform.Engine;

/// <summary>
/// Brings work onto the main thread. Any thread may post; the engine runs what was posted once per
/// frame, right after input is sampled. Main-thread code may also post for a number of frames later.
/// </summary>
public sealed class MainThreadDispatcher
{
    readonly ConcurrentQueue<Action> queue = new();
    // Room for what a frame posts ahead, so the first posts grow nothing.
    readonly List<(long frame, Action action)> later = new(16);
    readonly Engine engine;
    readonly int mainThreadId;

    internal MainThreadDispatcher(Engine engine)
    {
        this.engine = engine;
        mainThreadId = Environment.CurrentManagedThreadId;
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Runs <paramref name="action"/> on the main thread at the next dispatch point, never inside this call.</summary>
    public void Post(Action action) => queue.Enqueue(action);

    /// <summary>Runs <paramref name="action"/> at the dispatch point <paramref name="frames"/> frames from now (at least the next).</summary>
    public void PostAfterFrames(int frames, Action action)
    {
        if (!IsMainThread) { PostAfterFramesFromElsewhere(frames, action); return; }
        later.Add((engine.Time.FrameCount + Math.Max(1, frames), action));
    }

    // Apart, so that the closure is only allocated off the main thread: a capture in the method
    // above would allocate on every call.
    void PostAfterFramesFromElsewhere(int frames, Action action) => Post(() => PostAfterFrames(frames, action));

    public int Pending => queue.Count + later.Count;

    internal void Drain()
    {
        long frame = engine.Time.FrameCount;
        if (later.Count > 0)
        {
            // Move due entries to the queue in posting order; run them with everything else.
            for (int i = 0; i < later.Count; i++)
            {
                if (later[i].frame > frame) continue;
                queue.Enqueue(later[i].action);
                later.RemoveAt(i--);
            }
        }
        int n = queue.Count;
        while (n-- > 0 && queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { engine.Logger.Warning($"Dispatched callback failed: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
