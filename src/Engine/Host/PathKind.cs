using System.Runtime.InteropServices;

namespace Engine;

/// <summary>What a path names, found without opening it: a FIFO blocks whoever opens it for reading and a device
/// such as /dev/zero never ends, so only a <see cref="PathKind.Regular"/> file is ever read as a file.</summary>
public enum PathKind { Missing, Regular, Directory, Fifo, Device, Socket, LinkLoop, BrokenLink, Other }

public static partial class PathKinds
{
    /// <summary>The kind of what <paramref name="path"/> finally names, following symbolic links.</summary>
    public static PathKind Of(string path)
    {
        if (string.IsNullOrEmpty(path)) return PathKind.Missing;
        var link = FollowLinks(path, out var final);
        if (link != PathKind.Regular) return link;
        if (Directory.Exists(final)) return PathKind.Directory;
        if (!File.Exists(final)) return PathKind.Missing;
        if (OperatingSystem.IsWindows())
            return (File.GetAttributes(final) & FileAttributes.Device) != 0 ? PathKind.Device : PathKind.Regular;
        return UnixKind(final);
    }

    /// <summary>
    /// The whole text of a regular file of at most <paramref name="maxBytes"/> bytes, as UTF-8. Anything else
    /// fails with an <see cref="IOException"/> saying what the path is, without the file ever being opened, so a
    /// FIFO cannot block the caller and a device or a huge file cannot fill memory.
    /// </summary>
    public static string ReadText(string path, long maxBytes, bool strictText = false)
    {
        var kind = Of(path);
        if (kind == PathKind.Missing) throw new FileNotFoundException($"'{path}' does not exist", path);
        if (kind != PathKind.Regular) throw new IOException($"'{path}' {Describe(kind)}");
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 4096);
        // The length is read from the open file: the path may have been replaced since it was looked at.
        if (fs.Length > maxBytes) throw new IOException($"'{path}' is larger than {Size(maxBytes)}");
        var bytes = new byte[(int)fs.Length];
        int n = 0;
        while (n < bytes.Length)
        {
            int r = fs.Read(bytes, n, bytes.Length - n);
            if (r == 0) break;
            n += r;
        }
        var span = bytes.AsSpan(0, n);
        if (span.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF })) span = span[3..];
        if (!strictText) return System.Text.Encoding.UTF8.GetString(span);
        if (span.IndexOf((byte)0) >= 0) throw new IOException($"'{path}' is not a text file (it holds zero bytes)");
        try { return StrictUtf8.GetString(span); }
        catch (System.Text.DecoderFallbackException) { throw new IOException($"'{path}' is not a text file (it is not UTF-8)"); }
    }

    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    private static string Size(long bytes) => bytes >= 1 << 20 ? $"{bytes >> 20} MB" : $"{bytes >> 10} KB";

    /// <summary>Words for a message: "is a FIFO", "is a symbolic link loop" ...</summary>
    public static string Describe(PathKind kind) => kind switch
    {
        PathKind.Missing => "does not exist",
        PathKind.Regular => "is a file",
        PathKind.Directory => "is a directory",
        PathKind.Fifo => "is a FIFO (named pipe), not a file",
        PathKind.Device => "is a device, not a file",
        PathKind.Socket => "is a socket, not a file",
        PathKind.LinkLoop => "is a symbolic link loop",
        PathKind.BrokenLink => "is a symbolic link to nothing",
        _ => "is not a file",
    };

    // Walks the chain of links by hand so that a loop is named as one, rather than as a missing file.
    private static PathKind FollowLinks(string path, out string final)
    {
        final = Path.GetFullPath(path);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int hops = 0; hops < 64; hops++)
        {
            FileSystemInfo info = new FileInfo(final);
            if (!info.Exists && Directory.Exists(final)) info = new DirectoryInfo(final);
            string? target;
            try { target = info.LinkTarget; }
            catch (IOException) { return PathKind.Other; }
            if (target == null)
            {
                // A link in a parent directory can loop as well; the system reports that as an error here.
                try { _ = info.Attributes; }
                catch (IOException) { return PathKind.LinkLoop; }
                return PathKind.Regular;
            }
            if (!seen.Add(final)) return PathKind.LinkLoop;
            final = Path.GetFullPath(target, Path.GetDirectoryName(final) ?? "/");
            if (!File.Exists(final) && !Directory.Exists(final) && new FileInfo(final).LinkTarget == null) return PathKind.BrokenLink;
        }
        return PathKind.LinkLoop;
    }

    private static PathKind UnixKind(string path)
    {
        // The runtime's own native shim: its file status keeps the mode at offset 4 on every Unix it ships for,
        // with the type bits already in the common S_IF* values.
        Span<byte> status = stackalloc byte[512];
        try
        {
            if (Stat(path, ref MemoryMarshal.GetReference(status)) != 0) return PathKind.Missing;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return PathKind.Regular;
        }
        int mode = BitConverter.ToInt32(status[4..8]) & 0xF000;
        return mode switch
        {
            0x8000 => PathKind.Regular,
            0x4000 => PathKind.Directory,
            0x1000 => PathKind.Fifo,
            0x2000 or 0x6000 => PathKind.Device,
            0xC000 => PathKind.Socket,
            _ => PathKind.Other,
        };
    }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, ref byte status);
}
