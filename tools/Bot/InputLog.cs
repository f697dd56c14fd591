using System.Numerics;
using System.Text;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Tools.Bot;

/// <summary>
/// What a run starts from, kept at the head of an input log: the random seed, the settings given on
/// the command line, and the preference file as it was (absent on a fresh install).
/// </summary>
public sealed class RunStart
{
    public int Seed { get; init; }
    public List<(string key, string value)> Settings { get; init; } = new();
    /// <summary>The preference file's bytes at the start; null when there was none.</summary>
    public byte[]? Prefs { get; init; }

    internal const uint Magic = 0x4E494652; // "FRIN"
    internal const int Version = 1;
    internal const int MaxPrefsBytes = 1 << 20;
}

/// <summary>
/// Writes the input of every frame to a file: wraps the source the player uses and copies out what
/// it reported, with the frame's real seconds, so a replay sees exactly the same frames.
/// </summary>
public sealed class InputRecorder : IInputSource, IDisposable
{
    readonly IInputSource inner;
    readonly BinaryWriter writer;
    readonly TimeState time;
    readonly byte[] bits = new byte[InputFrame.KeyCount / 8];

    /// <summary>Frames written so far.</summary>
    public long Frames { get; private set; }

    /// <summary>The real seconds of the frame being sampled, when the host knows them exactly; else the engine's frame delta is written.</summary>
    public double? FrameTime { get; set; }

    public InputRecorder(IInputSource inner, string path, RunStart start, TimeState time)
    {
        this.inner = inner;
        this.time = time;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        writer = new BinaryWriter(new BufferedStream(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), 1 << 16), Encoding.UTF8);
        writer.Write(RunStart.Magic);
        writer.Write(RunStart.Version);
        writer.Write(start.Seed);
        writer.Write(start.Settings.Count);
        foreach (var (k, v) in start.Settings) { writer.Write(k); writer.Write(v); }
        if (start.Prefs is { } p) { writer.Write(p.Length); writer.Write(p); }
        else writer.Write(-1);
    }

    public void Sample(InputFrame frame)
    {
        inner.Sample(frame);
        writer.Write(FrameTime ?? time.UnscaledDelta);
        WriteBits(frame.KeysHeld);
        WriteBits(frame.KeysPressed);
        WriteBits(frame.KeysReleased);
        writer.Write(Pack(frame.MouseHeld));
        writer.Write(Pack(frame.MousePressed));
        writer.Write(Pack(frame.MouseReleased));
        writer.Write(Pack(frame.PadHeld));
        writer.Write(Pack(frame.PadPressed));
        Write(frame.Pointer);
        Write(frame.MouseDelta);
        writer.Write(frame.Scroll);
        Write(frame.LeftStick);
        Write(frame.RightStick);
        writer.Write(frame.HasPointer);
        writer.Write(frame.ScreenWidth);
        writer.Write(frame.ScreenHeight);
        Frames++;
    }

    void Write(Vector2 v) { writer.Write(v.X); writer.Write(v.Y); }

    void WriteBits(bool[] keys)
    {
        Array.Clear(bits);
        for (int i = 0; i < keys.Length; i++) if (keys[i]) bits[i >> 3] |= (byte)(1 << (i & 7));
        writer.Write(bits);
    }

    static ushort Pack(bool[] b)
    {
        int v = 0;
        for (int i = 0; i < b.Length; i++) if (b[i]) v |= 1 << i;
        return (ushort)v;
    }

    public void Flush() => writer.Flush();

    public void Dispose() => writer.Dispose();
}

/// <summary>Plays an input log back: every frame gets the recorded input, and the host can ask for the recorded frame time.</summary>
public sealed class InputReplay : IInputSource, IDisposable
{
    readonly BinaryReader reader;
    readonly byte[] bits = new byte[InputFrame.KeyCount / 8];
    readonly long length;
    bool hasNext;
    double nextTime;

    public RunStart Start { get; }
    public long Frames { get; private set; }
    /// <summary>Every recorded frame has been played; later frames get no input.</summary>
    public bool Finished => !hasNext;
    /// <summary>The real seconds recorded for the next frame (the host runs that frame with them).</summary>
    public double NextFrameTime => nextTime;

    public InputReplay(string path)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        length = stream.Length;
        reader = new BinaryReader(new BufferedStream(stream, 1 << 16), Encoding.UTF8);
        try { Start = ReadStart(reader); }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or FormatException)
        {
            reader.Dispose();
            throw new InvalidDataException($"'{path}' is not an input log of this game: {e.Message}", e);
        }
        Advance();
    }

    /// <summary>Reads only what a log starts from (the seed, settings and saved preferences).</summary>
    public static RunStart ReadStart(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path), Encoding.UTF8);
        try { return ReadStart(r); }
        catch (Exception e) when (e is EndOfStreamException or FormatException) { throw new InvalidDataException($"'{path}' is not an input log of this game: {e.Message}", e); }
    }

    static RunStart ReadStart(BinaryReader r)
    {
        if (r.ReadUInt32() != RunStart.Magic) throw new InvalidDataException("wrong file signature");
        int version = r.ReadInt32();
        if (version != RunStart.Version) throw new InvalidDataException($"version {version} is not known");
        int seed = r.ReadInt32();
        int n = r.ReadInt32();
        if (n < 0 || n > 10_000) throw new InvalidDataException("bad settings count");
        var settings = new List<(string, string)>(n);
        for (int i = 0; i < n; i++) settings.Add((r.ReadString(), r.ReadString()));
        int len = r.ReadInt32();
        if (len < -1 || len > RunStart.MaxPrefsBytes) throw new InvalidDataException("bad preference size");
        byte[]? prefs = len < 0 ? null : r.ReadBytes(len);
        if (prefs is not null && prefs.Length != len) throw new EndOfStreamException("preferences cut short");
        return new RunStart { Seed = seed, Settings = settings, Prefs = prefs };
    }

    void Advance()
    {
        try
        {
            hasNext = reader.BaseStream.Position < length;
            if (hasNext) nextTime = reader.ReadDouble();
        }
        catch (EndOfStreamException) { hasNext = false; }
    }

    public void Sample(InputFrame frame)
    {
        if (!hasNext)
        {
            LetGo(frame);
            return;
        }
        try
        {
            ReadBits(frame.KeysHeld);
            ReadBits(frame.KeysPressed);
            ReadBits(frame.KeysReleased);
            Unpack(reader.ReadUInt16(), frame.MouseHeld);
            Unpack(reader.ReadUInt16(), frame.MousePressed);
            Unpack(reader.ReadUInt16(), frame.MouseReleased);
            Unpack(reader.ReadUInt16(), frame.PadHeld);
            Unpack(reader.ReadUInt16(), frame.PadPressed);
            frame.Pointer = ReadVector();
            frame.MouseDelta = ReadVector();
            frame.Scroll = reader.ReadSingle();
            frame.LeftStick = ReadVector();
            frame.RightStick = ReadVector();
            frame.HasPointer = reader.ReadBoolean();
            frame.ScreenWidth = reader.ReadInt32();
            frame.ScreenHeight = reader.ReadInt32();
            Frames++;
            Advance();
        }
        catch (EndOfStreamException)
        {
            // A log cut short (the game was killed while writing) plays up to its last whole frame.
            hasNext = false;
            LetGo(frame);
        }
    }

    /// <summary>Past the end the player has let go of everything.</summary>
    static void LetGo(InputFrame frame)
    {
        frame.ClearEdges();
        Array.Clear(frame.KeysHeld);
        Array.Clear(frame.MouseHeld);
        Array.Clear(frame.PadHeld);
        frame.LeftStick = frame.RightStick = default;
    }

    Vector2 ReadVector() => new(reader.ReadSingle(), reader.ReadSingle());

    void ReadBits(bool[] keys)
    {
        reader.BaseStream.ReadExactly(bits);
        for (int i = 0; i < keys.Length; i++) keys[i] = (bits[i >> 3] & (1 << (i & 7))) != 0;
    }

    static void Unpack(ushort v, bool[] b)
    {
        for (int i = 0; i < b.Length; i++) b[i] = (v & (1 << i)) != 0;
    }

    public void Dispose() => reader.Dispose();
}
