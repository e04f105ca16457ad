using System.Diagnostics;

namespace Formrunner.Tests.Reliability;

/// <summary>
/// A small file system of its own (a tmpfs with a size) mounted for one test and taken down
/// after it, so a full disk is a real one. Mounting needs root; without it the test is skipped,
/// or fails under CI, where .ci/run runs as root.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private const int Page = 4096;

    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    public static SmallDisk Mount(long bytes)
    {
        var dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "formrunner-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var (code, err) = Tool("mount", "-t", "tmpfs", "-o", $"size={bytes},mode=0777", "tmpfs", dir);
        if (code != 0)
        {
            Directory.Delete(dir);
            TestEnv.Require($"no small disk: mount -t tmpfs failed ({code}): {err.Trim()}", TestEnv.InCi);
        }
        return new SmallDisk(dir);
    }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public long Free => new DriveInfo(Path).AvailableFreeSpace;

    /// <summary>Fills the disk with a file of zeros until exactly <paramref name="leave"/> bytes (whole pages) are free.</summary>
    public void FillLeaving(long leave)
    {
        using (var f = new FileStream(File("fill"), FileMode.Append))
        {
            var block = new byte[Page];
            while (Free > leave) f.Write(block);
            f.Flush();
        }
        Assert.Equal(leave, Free);
    }

    public void Unfill() => System.IO.File.Delete(File("fill"));

    public void Dispose()
    {
        // A lazy unmount still takes the disk away if a child left a file open on it.
        if (Tool("umount", Path).Code != 0) Tool("umount", "-l", Path);
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }

    public static (int Code, string Err) Tool(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(20_000)) { p.Kill(); return (-1, $"{file} did not finish"); }
            return (p.ExitCode, err.Result);
        }
        catch (System.ComponentModel.Win32Exception e) { return (-1, e.Message); }
    }

    /// <summary>A FIFO at the path, made the way a user would make one.</summary>
    public static void MakeFifo(string path)
    {
        var (code, err) = Tool("mkfifo", path);
        Assert.True(code == 0, $"mkfifo {path}: {err}");
    }
}
