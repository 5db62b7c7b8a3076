using System.Diagnostics;

namespace Game.Tests.reliability;

/// <summary>
/// Puts an existing save directory, with the files already in it, into a fault state until disposed:
/// read-only, or on a file system with no space left. As root the faults are real file systems (a read-only bind
/// mount of the directory on itself; a tiny tmpfs filled to the last block). Without root a read-only directory is
/// a 0555 mode and a full disk is /dev/full standing where the store's next temporaries will be made, which gives
/// the same "no space left on device" from the kernel on the same write. <see cref="How"/> says which was done.
/// </summary>
public sealed class SaveDirFault : IDisposable
{
    private readonly string dir;
    private readonly List<string> planted = new();
    private Action undo;

    /// <summary>The links planted for a simulated full disk that no write has used yet.</summary>
    public IEnumerable<string> Planted => planted.Where(p => File.Exists(p) || new FileInfo(p).LinkTarget != null);

    /// <summary>What was done to the directory, for the test's output.</summary>
    public string How { get; private set; }
    /// <summary>False when this machine offers no way to make the fault (root without mount rights, for a
    /// read-only directory: root ignores file modes).</summary>
    public bool Made { get; private set; } = true;

    private SaveDirFault(string dir) => this.dir = dir;

    public static SaveDirFault ReadOnly(string dir)
    {
        var f = new SaveDirFault(dir);
        if (Environment.IsPrivilegedProcess)
        {
            if (Run("mount", "--bind", dir, dir) && Run("mount", "-o", "remount,bind,ro", dir))
            {
                f.How = "read-only bind mount";
                f.undo = () => Run("umount", dir);
            }
            else
            {
                Run("umount", dir);
                f.Made = false;
                f.How = "not made: root, and mount is refused";
            }
            return f;
        }
        var mode = File.GetUnixFileMode(dir);
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead |
                                  UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        f.How = "directory mode 0555";
        f.undo = () => File.SetUnixFileMode(dir, mode);
        return f;
    }

    /// <summary>A full disk under the directory. <paramref name="names"/> are the save files the game may write
    /// (only used without root).</summary>
    public static SaveDirFault Full(string dir, params string[] names)
    {
        var f = new SaveDirFault(dir);
        if (Environment.IsPrivilegedProcess && f.MountFullTmpfs()) return f;
        f.PlantDevFull(names);
        return f;
    }

    private bool MountFullTmpfs()
    {
        var keep = Path.Combine(Path.GetTempPath(), "savefault-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(keep);
        var files = Directory.GetFiles(dir);
        foreach (var file in files) File.Copy(file, Path.Combine(keep, Path.GetFileName(file)));
        if (!Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", dir))
        {
            Directory.Delete(keep, true);
            return false;
        }
        foreach (var file in files) File.Copy(Path.Combine(keep, Path.GetFileName(file)), file);
        Directory.Delete(keep, true);
        // Fill the rest: one large filler until the write fails, then small ones for the last blocks and inodes.
        try
        {
            using var fs = new FileStream(Path.Combine(dir, "filler"), FileMode.Create);
            var block = new byte[4096];
            while (true) { fs.Write(block); fs.Flush(); }
        }
        catch (IOException) { }
        for (int i = 0; i < 10000; i++)
        {
            try { File.WriteAllBytes(Path.Combine(dir, "filler" + i), new byte[1]); }
            catch (IOException) { break; }
        }
        How = "64 KiB tmpfs filled to the last block";
        undo = () => Run("umount", dir);
        return true;
    }

    // AtomicFile names its temporaries "<file>.<pid>-<n>.tmp" with n counting up in the process; the next few are
    // made links to /dev/full, whose writes fail with ENOSPC. A failed write deletes the link, as it would a file.
    private void PlantDevFull(string[] names)
    {
        var counter = typeof(AtomicFile).GetField("sequence", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static);
        int next = (int)counter!.GetValue(null)!;
        foreach (var name in names)
            for (int n = next + 1; n <= next + 50; n++)
            {
                var link = Path.Combine(dir, $"{name}.{Environment.ProcessId}-{n}.tmp");
                File.CreateSymbolicLink(link, "/dev/full");
                planted.Add(link);
            }
        How = "/dev/full linked where the next 50 temporaries go";
        undo = () =>
        {
            foreach (var p in planted) File.Delete(p);
        };
    }

    /// <summary>Ends the fault (remount read-write, space again); files written in the meantime stay only if
    /// the fault was simulated.</summary>
    public void Dispose()
    {
        undo?.Invoke();
        undo = null;
    }

    /// <summary>Makes room again without ending the full file system: the filler goes.</summary>
    public void FreeSpace()
    {
        foreach (var f in Directory.GetFiles(dir, "filler*")) File.Delete(f);
        foreach (var p in planted) File.Delete(p);
        planted.Clear();
    }

    private static bool Run(string file, params string[] args)
    {
        try { return ChildProcess.Run(file, args, TimeSpan.FromSeconds(10)).code == 0; }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or TimeoutException) { return false; }
    }
}
