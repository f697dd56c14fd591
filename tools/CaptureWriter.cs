using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Tools;

/// <summary>How a capture's pixels become the file's bytes.</summary>
public enum CaptureEncoding { None, Png, Jpg }

/// <summary>
/// One file to write. While queued or being written the job alone holds its name and byte arrays;
/// the main thread has already moved on to other buffers.
/// </summary>
public sealed class CaptureJob
{
    internal string path = "";
    internal byte[]? header;
    internal byte[] pixels = [];
    internal int width, height;
    internal CaptureEncoding encoding;
    internal Logger? log;
}

/// <summary>
/// The capture files' writers: a few long-lived background threads that encode and write jobs,
/// and a pool of pixel buffers handed back when a job is done. The main thread only moves pixel
/// buffers: it takes a fresh one from the pool for the next frame and gives the filled one to the
/// job, so no file ever sees a buffer the next frame is reading into. When the writers fall behind,
/// taking a buffer waits for one to come back: memory stays bounded and no capture is dropped.
/// </summary>
public sealed class CaptureWriter
{
    static readonly Lazy<CaptureWriter> shared = new(() => new CaptureWriter(Math.Clamp(Environment.ProcessorCount / 2, 2, 6)));
    /// <summary>The writer of the running game; it finishes its queue (up to 30 s) when the process exits.</summary>
    public static CaptureWriter Shared => shared.Value;

    readonly object gate = new();
    readonly Queue<CaptureJob> queue = new();
    readonly Stack<CaptureJob> spareJobs = new();
    readonly Stack<byte[]> spareBuffers = new();
    int running;
    long written, failed;

    public CaptureWriter(int threads)
    {
        Threads = Math.Max(1, threads);
        // Two files per writer keep every writer busy while the main thread fills the next one.
        MaxPending = Threads * 2;
        for (int i = 0; i < Threads; i++)
            new Thread(Work) { IsBackground = true, Name = "capture writer " + i, Priority = ThreadPriority.BelowNormal }.Start();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => WaitIdle(TimeSpan.FromSeconds(30));
    }

    /// <summary>Runs on the writer thread before a file is written. Tests hold writers back with it.</summary>
    internal Action<string>? BeforeWrite;

    public int Threads { get; }
    /// <summary>Files that may be queued or being written at once; a capture beyond that waits.</summary>
    public int MaxPending { get; }
    /// <summary>Jobs queued or being written now.</summary>
    public int Pending { get { lock (gate) return queue.Count + running; } }
    /// <summary>The most jobs that were ever queued or being written at once.</summary>
    public int PeakPending { get; private set; }
    /// <summary>Times the main thread had to wait for a buffer because the writers were behind.</summary>
    public long Stalls { get; private set; }
    public long Written => Interlocked.Read(ref written);
    public long Failed => Interlocked.Read(ref failed);

    /// <summary>
    /// A pixel buffer of exactly <paramref name="length"/> bytes. Waits while <see cref="MaxPending"/>
    /// files are queued or being written, so a recorder faster than the disk slows down instead of
    /// piling up frames in memory.
    /// </summary>
    public byte[] RentPixels(int length)
    {
        lock (gate)
        {
            while (queue.Count + running >= MaxPending)
            {
                Stalls++;
                Monitor.Wait(gate);
            }
            while (spareBuffers.Count > 0)
            {
                var b = spareBuffers.Pop();
                if (b.Length == length) return b;
                // A buffer of another size is dropped: the capture size changed.
            }
        }
        return new byte[length];
    }

    /// <summary>Gives back a buffer that was rented and not handed to a job.</summary>
    public void ReturnPixels(byte[] buffer)
    {
        lock (gate) Keep(buffer);
    }

    void Keep(byte[] buffer)
    {
        if (spareBuffers.Count < MaxPending) spareBuffers.Push(buffer);
    }

    /// <summary>Queues a file. <paramref name="pixels"/> (rented here) and <paramref name="header"/> (never changed after) belong to the job from now on.</summary>
    public void Submit(string path, byte[]? header, byte[] pixels, int width, int height, CaptureEncoding encoding, Logger log)
    {
        lock (gate)
        {
            var job = spareJobs.Count > 0 ? spareJobs.Pop() : new CaptureJob();
            job.path = path;
            job.header = header;
            job.pixels = pixels;
            job.width = width;
            job.height = height;
            job.encoding = encoding;
            job.log = log;
            queue.Enqueue(job);
            int pending = queue.Count + running;
            if (pending > PeakPending) PeakPending = pending;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until every queued file is written (or failed). False when the time ran out first.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (queue.Count + running > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(gate, left);
            }
        }
        return true;
    }

    /// <summary>Forgets the figures of <see cref="PeakPending"/> and <see cref="Stalls"/> (benchmarks).</summary>
    public void ResetFigures()
    {
        lock (gate) { PeakPending = queue.Count + running; Stalls = 0; }
    }

    void Work()
    {
        var png = new PngEncoder();
        JpgEncoder? jpg = null;
        var encoded = new MemoryStream();
        while (true)
        {
            CaptureJob job;
            lock (gate)
            {
                while (queue.Count == 0) Monitor.Wait(gate);
                job = queue.Dequeue();
                running++;
            }
            try { Write(job, png, ref jpg, encoded); }
            catch (Exception e)
            {
                // A writer thread must survive anything one file does.
                Interlocked.Increment(ref failed);
                job.log?.Warning($"Could not write screenshot {job.path}: {e.GetType().Name}: {e.Message}");
            }
            lock (gate)
            {
                running--;
                Keep(job.pixels);
                job.pixels = [];
                job.header = null;
                job.log = null;
                spareJobs.Push(job);
                Monitor.PulseAll(gate);
            }
        }
    }

    void Write(CaptureJob job, PngEncoder png, ref JpgEncoder? jpg, MemoryStream encoded)
    {
        ReadOnlySpan<byte> data;
        int size = job.width * job.height * 3;
        switch (job.encoding)
        {
            case CaptureEncoding.Png:
                encoded.SetLength(0);
                png.Encode(job.pixels.AsSpan(0, size), job.width, job.height, encoded);
                data = new ReadOnlySpan<byte>(encoded.GetBuffer(), 0, (int)encoded.Length);
                break;
            case CaptureEncoding.Jpg:
                encoded.SetLength(0);
                (jpg ??= new JpgEncoder()).Encode(job.pixels, job.width, job.height, encoded);
                data = new ReadOnlySpan<byte>(encoded.GetBuffer(), 0, (int)encoded.Length);
                break;
            default:
                data = job.pixels.AsSpan(0, size);
                break;
        }
        BeforeWrite?.Invoke(job.path);
        var error = CaptureFiles.WriteWhole(job.path, job.header, data);
        // From here the file itself (or its absence) speaks for the name; a long recording keeps no list of names.
        CaptureFiles.Release(job.path);
        if (error is null)
        {
            Interlocked.Increment(ref written);
            job.log?.Line($"Wrote screenshot {job.path} of size {data.Length}");
        }
        else
        {
            Interlocked.Increment(ref failed);
            job.log?.Warning($"Could not write screenshot {job.path}: {error}");
        }
    }
}
