using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace FactoryRescue.Platform.Engine;

/// <summary>What reading one of the game's own small files found.</summary>
internal enum SmallFileRead
{
    Ok, Missing, Folder, NotRegular, TooLarge, Denied, Failed,
    /// <summary>Read, but its content is not what the reader expects (set by the reader).</summary>
    Corrupt,
}

/// <summary>
/// Reading and writing the game's own files (preferences, settings, the log, captures). The data
/// folder is the user's to fill with anything: a named pipe, a link to a device or a huge file
/// must not hang or exhaust the game, and a link planted where the game writes must not send
/// the write elsewhere. So: only regular files are read, up to a size cap; temporary files are
/// created exclusively (never through an existing name) and renamed into place; the log file
/// is opened without following links.
/// </summary>
internal static class SafeFiles
{
    /// <summary>Our files are a few hundred bytes; anything past this is not one of them.</summary>
    public const int SizeCap = 1 << 20;

    /// <summary>Reads a regular file of at most <paramref name="cap"/> bytes; a UTF-8 byte-order mark is dropped.</summary>
    public static SmallFileRead Read(string path, int cap, out byte[] bytes, out string problem)
    {
        bytes = [];
        problem = "";
        try
        {
            if (Directory.Exists(path)) { problem = "it is a folder, not a file"; return SmallFileRead.Folder; }
            if (!File.Exists(path)) return SmallFileRead.Missing;
            using var handle = OpenForReading(path);
            using var fs = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            // Pipes and sockets cannot seek; a device seeks but reads past its stated length.
            if (!fs.CanSeek) { problem = "it is a pipe or a device, not a regular file"; return SmallFileRead.NotRegular; }
            long length = fs.Length;
            if (length > cap) { problem = $"it is {length} bytes, more than the {cap} a file of ours can be"; return SmallFileRead.TooLarge; }
            var buffer = new byte[length + 1];
            int total = 0;
            for (int n; total < buffer.Length && (n = fs.Read(buffer, total, buffer.Length - total)) > 0;) total += n;
            if (total > length) { problem = "it is a device, not a regular file"; return SmallFileRead.NotRegular; }
            int start = total >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0;
            bytes = buffer.AsSpan(start, total - start).ToArray();
            return SmallFileRead.Ok;
        }
        catch (UnauthorizedAccessException e) { problem = $"permission denied ({e.Message})"; return SmallFileRead.Denied; }
        catch (FileNotFoundException) { return SmallFileRead.Missing; }
        catch (DirectoryNotFoundException) { return SmallFileRead.Missing; }
        catch (IOException e) { problem = e.Message; return SmallFileRead.Failed; }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="temp"/> (created exclusively: whatever was
    /// at that name, a stale file or a planted link, is removed, never written through), syncs it,
    /// then renames it over <paramref name="target"/>. A rename replaces a link, it does not follow it.
    /// </summary>
    public static void WriteThenRename(string temp, string target, ReadOnlySpan<byte> bytes, Action? beforeRename = null)
    {
        WriteNew(temp, bytes);
        beforeRename?.Invoke();
        File.Move(temp, target, overwrite: true);
    }

    /// <summary>Creates <paramref name="path"/> afresh (owner-only) with these bytes, synced to disk.</summary>
    public static void WriteNew(string path, ReadOnlySpan<byte> bytes) => WriteNew(path, bytes, [], sync: true, ownerOnly: true);

    /// <summary>
    /// Creates <paramref name="path"/> afresh with <paramref name="first"/> then <paramref name="second"/>;
    /// synced to disk when <paramref name="sync"/> is set, readable by the owner alone when
    /// <paramref name="ownerOnly"/> is (else as the user's file-creation mask allows).
    /// </summary>
    public static void WriteNew(string path, ReadOnlySpan<byte> first, ReadOnlySpan<byte> second, bool sync, bool ownerOnly)
    {
        if (File.Exists(path) || IsLink(path)) File.Delete(path);
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew, // O_CREAT|O_EXCL: fails on any existing name, links included
            Access = FileAccess.Write,
            Share = FileShare.None,
            BufferSize = 0,
        };
        if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var fs = new FileStream(path, options);
        fs.Write(first);
        fs.Write(second);
        if (sync) fs.Flush(flushToDisk: true);
    }

    /// <summary>Makes the renames in a folder durable (a rename is an entry of the folder, not of the file).</summary>
    public static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        int fd = Native.open(Path0(folder), Native.O_RDONLY | Native.O_CLOEXEC, 0);
        if (fd < 0) throw new IOException($"Could not open the folder {folder} to sync it (error {Marshal.GetLastPInvokeError()}).");
        try
        {
            // Some file systems cannot sync a folder (EINVAL, ENOTSUP): there is nothing more to do there.
            if (Native.fsync(fd) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno is not (Native.EINVAL or Native.ENOTSUP)) throw new IOException($"Could not sync the folder {folder} (error {errno}).");
            }
        }
        finally { _ = Native.close(fd); }
    }

    /// <summary>Opens a log file to append to, creating it; a link or anything but a regular file is refused.</summary>
    public static FileStream OpenLogForAppend(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            if (IsLink(path)) throw new IOException($"{path} is a symbolic link; the log is not written through it.");
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        }
        int flags = Native.O_WRONLY | Native.O_APPEND | Native.O_CREAT | Native.O_NOFOLLOW | Native.O_NONBLOCK | Native.O_CLOEXEC;
        int fd = Native.open(Path0(path), flags, 0b110_100_100);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw new IOException(errno == Native.ELOOP
                ? $"{path} is a symbolic link; the log is not written through it."
                : $"Could not open the log file {path} (error {errno}).");
        }
        var fs = new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, bufferSize: 0);
        if (!fs.CanSeek)
        {
            fs.Dispose();
            throw new IOException($"{path} is not a regular file; the log is not written to it.");
        }
        fs.Seek(0, SeekOrigin.End);
        return fs;
    }

    static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (IOException) { return false; }
    }

    static SafeFileHandle OpenForReading(string path)
    {
        if (!OperatingSystem.IsLinux()) return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // Non-blocking, so a named pipe with no writer cannot hold the start-up.
        int fd = Native.open(Path0(path), Native.O_RDONLY | Native.O_NONBLOCK | Native.O_CLOEXEC, 0);
        if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
        int errno = Marshal.GetLastPInvokeError();
        if (errno is Native.EACCES or Native.EPERM) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        if (errno == Native.ENOENT) throw new FileNotFoundException(null, path);
        throw new IOException($"Could not open {path} (error {errno}).");
    }

    static byte[] Path0(string path)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    static class Native
    {
        public const int O_RDONLY = 0, O_WRONLY = 1, O_CREAT = 0x40, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        // The one flag here whose value differs between Linux's architectures.
        public static readonly int O_NOFOLLOW = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
        public const int EPERM = 1, ENOENT = 2, EACCES = 13, EINVAL = 22, ELOOP = 40, ENOTSUP = 95;

        [DllImport("libc", SetLastError = true)]
        public static extern int open(byte[] path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
