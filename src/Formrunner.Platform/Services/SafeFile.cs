using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Formrunner.Platform;

/// <summary>A file that cannot be used as asked. The message is one line: the file, then the problem.</summary>
public sealed class FileProblemException : IOException
{
    public FileProblemException(string path, string problem) : base($"{path}: {problem}")
    {
        FilePath = path;
        Problem = problem;
    }

    public string FilePath { get; }
    public string Problem { get; }
}

/// <summary>
/// Every file the game reads or writes goes through here. Reads take regular files only (a FIFO
/// would hang the game, /dev/zero would fill the memory) and refuse one past its size limit
/// before reading it. Writes go to a fresh temporary file beside the target, are checked and
/// flushed to disk, then renamed over it, so a crash or a full disk leaves the old file or the
/// new one. Appends either add the whole line or leave the file as it was.
/// </summary>
public static class SafeFile
{
    public const string TempSuffix = ".tmp";

    /// <summary>The file's bytes, or null when there is no such file.</summary>
    /// <exception cref="FileProblemException">The file is not a regular file, is too large, or cannot be read.</exception>
    public static byte[]? ReadBounded(string path, long maxBytes)
    {
        SafeFileHandle? handle;
        try { handle = OpenRegular(path, write: false); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && e is not FileProblemException)
        {
            throw new FileProblemException(path, "cannot be read: " + OneLine(e.Message));
        }
        if (handle == null) return null;
        using (handle)
        {
            try
            {
                long length = RandomAccess.GetLength(handle);
                if (length > maxBytes) throw TooLarge(path, length, maxBytes);
                // The file may grow while it is read: never take more than the limit.
                var buffer = new byte[Math.Min(length, maxBytes) + 1];
                int total = 0;
                while (true)
                {
                    if (total == buffer.Length)
                    {
                        if (buffer.Length > maxBytes) throw TooLarge(path, total, maxBytes);
                        Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, Math.Max(buffer.Length * 2L, 4096)));
                    }
                    int n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
                    if (n == 0) break;
                    total += n;
                }
                if (total > maxBytes) throw TooLarge(path, total, maxBytes);
                return total == buffer.Length ? buffer : buffer[..total];
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException && e is not FileProblemException)
            {
                throw new FileProblemException(path, "cannot be read: " + OneLine(e.Message));
            }
        }
    }

    private static FileProblemException TooLarge(string path, long length, long max) =>
        new(path, $"is {length} bytes, more than the limit of {max}");

    /// <summary>
    /// Replaces the file with these bytes: a temporary file with a name of its own in the same
    /// folder, written, checked, flushed to disk, renamed over the old one. A link is kept: the
    /// file it leads to is replaced.
    /// </summary>
    /// <param name="beforeRename">Test seam: runs with the temporary file's path just before the rename.</param>
    /// <exception cref="IOException">Nothing was replaced; the old file is as it was.</exception>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes, Action<string>? beforeRename = null)
    {
        var target = FinalTarget(Path.GetFullPath(path));
        var kind = KindOf(target);
        if (kind is not (null or FileKind.Regular)) throw new FileProblemException(target, $"is {Describe(kind.Value)}, not a regular file");
        var dir = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(dir);
        var temp = TempPath(target);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(bytes);
                if (stream.Length != bytes.Length)
                    throw new FileProblemException(temp, $"holds {stream.Length} bytes after writing {bytes.Length}");
                // The rename below is only safe once the new bytes are on disk.
                stream.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke(temp);
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>The temporary name a write to <paramref name="path"/> uses: the file's name, a unique part, ".tmp".</summary>
    public static string TempPath(string path) => path + "." + Guid.NewGuid().ToString("N") + TempSuffix;

    /// <summary>The pattern of <see cref="TempPath"/>'s names for a file of this name, to sweep up after a crash.</summary>
    public static string TempPattern(string fileName) => fileName + ".*" + TempSuffix;

    /// <summary>
    /// Appends one line (the line end is added) to a regular file, made if missing. A file whose
    /// last line was cut short gets a line end first, so the new line stands on its own. A write
    /// that fails part-way is cut back off: the file is left as it was.
    /// </summary>
    /// <exception cref="IOException">Nothing was appended.</exception>
    public static void AppendLine(string path, ReadOnlySpan<byte> line)
    {
        using var handle = OpenRegular(path, write: true)!;
        long length = RandomAccess.GetLength(handle);
        bool fresh = true;
        if (length > 0)
        {
            Span<byte> last = stackalloc byte[1];
            fresh = RandomAccess.Read(handle, last, length - 1) == 1 && last[0] == (byte)'\n';
        }
        var bytes = new byte[line.Length + (fresh ? 1 : 2)];
        if (!fresh) bytes[0] = (byte)'\n';
        line.CopyTo(bytes.AsSpan(fresh ? 0 : 1));
        bytes[^1] = (byte)'\n';
        try
        {
            RandomAccess.Write(handle, bytes, length);
            if (RandomAccess.GetLength(handle) != length + bytes.Length)
                throw new FileProblemException(path, "the line was not written whole");
        }
        catch (IOException)
        {
            try { RandomAccess.SetLength(handle, length); }
            catch (IOException) { }
            throw;
        }
    }

    public enum FileKind { Regular, Directory, Fifo, CharacterDevice, BlockDevice, Socket, Other }

    /// <summary>What is at the path, links followed; null when nothing is.</summary>
    public static FileKind? KindOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var buf = new byte[StatxSize];
                if (Native.statx(AtFdCwd, path, 0, StatxType, buf) == 0) return KindOfMode(BitConverter.ToUInt16(buf, StatxModeOffset));
                return null;
            }
            catch (EntryPointNotFoundException) { }
        }
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : null;
    }

    /// <summary>
    /// Opens a regular file without waiting: a FIFO or a device is refused before anything is read
    /// from it. Null when reading a file that does not exist; writing makes it.
    /// </summary>
    private static SafeFileHandle? OpenRegular(string path, bool write)
    {
        if (OperatingSystem.IsLinux() && s_native)
        {
            try { return OpenLinux(path, write); }
            catch (EntryPointNotFoundException) { s_native = false; }
            catch (DllNotFoundException) { s_native = false; }
        }
        var kind = KindOf(path);
        if (kind == null && !write) return null;
        if (kind is not (null or FileKind.Regular)) throw new FileProblemException(path, $"is {Describe(kind.Value)}, not a regular file");
        return File.OpenHandle(path, write ? FileMode.OpenOrCreate : FileMode.Open, write ? FileAccess.ReadWrite : FileAccess.Read, FileShare.ReadWrite);
    }

    private static bool s_native = true;

    /// <summary>Null when reading a file that is missing.</summary>
    private static SafeFileHandle? OpenLinux(string path, bool write)
    {
        int flags = (write ? ORdWr | OCreat : ORdOnly) | ONonBlock | OCloExec;
        int fd = Native.open(path, flags, 438 /* 0666, less the umask */);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            // Under a path that leads through a plain file nothing can exist either.
            if (errno is ENoEnt or ENotDir && !write) return null;
            // A FIFO opened for writing with no reader says ENXIO: it is still a FIFO.
            if (errno == ENxio) throw new FileProblemException(path, "is a FIFO, not a regular file");
            if (errno == EIsDir) throw new FileProblemException(path, "is a directory, not a file");
            var what = Marshal.GetPInvokeErrorMessage(errno);
            if (errno is EAcces or EPerm) throw new UnauthorizedAccessException(what);
            throw new IOException(what);
        }
        var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        var buf = new byte[StatxSize];
        if (Native.statx(fd, "", AtEmptyPath, StatxType | StatxSizeMask, buf) != 0)
        {
            handle.Dispose();
            throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        }
        var kind = KindOfMode(BitConverter.ToUInt16(buf, StatxModeOffset));
        if (kind != FileKind.Regular)
        {
            handle.Dispose();
            throw new FileProblemException(path, kind == FileKind.Directory ? "is a directory, not a file" : $"is {Describe(kind)}, not a regular file");
        }
        return handle;
    }

    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Regular => "a regular file",
        FileKind.Directory => "a directory",
        FileKind.Fifo => "a FIFO",
        FileKind.CharacterDevice => "a character device",
        FileKind.BlockDevice => "a block device",
        FileKind.Socket => "a socket",
        _ => "a special file",
    };

    private static FileKind KindOfMode(ushort mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Directory,
        0x1000 => FileKind.Fifo,
        0x2000 => FileKind.CharacterDevice,
        0x6000 => FileKind.BlockDevice,
        0xC000 => FileKind.Socket,
        _ => FileKind.Other,
    };

    /// <summary>Where a chain of links ends (the path itself when it is no link).</summary>
    private static string FinalTarget(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget == null) return path;
            return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
        }
        catch (IOException) { return path; }
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>What went wrong, in one line, without the file's name when the exception gives it apart.</summary>
    public static string ProblemOf(Exception e) => e is FileProblemException p ? p.Problem : OneLine(e.Message);

    /// <summary>Text for a log line: line breaks and other control characters become spaces.</summary>
    public static string OneLine(string text)
    {
        var chars = text.ReplaceLineEndings(" ").ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = ' ';
        return new string(chars).Trim();
    }

    // Linux's open flags and statx layout (the same on x86-64 and arm64).
    private const int ORdOnly = 0, ORdWr = 2, OCreat = 0x40, ONonBlock = 0x800, OCloExec = 0x80000;
    private const int EPerm = 1, ENoEnt = 2, ENxio = 6, EAcces = 13, ENotDir = 20, EIsDir = 21;
    private const int AtFdCwd = -100, AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1, StatxSizeMask = 0x200;
    private const int StatxSize = 256, StatxModeOffset = 28;

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        public static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
    }
}
