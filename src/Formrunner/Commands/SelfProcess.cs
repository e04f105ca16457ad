using System.Diagnostics;
using System.Reflection;

namespace Formrunner.Commands;

/// <summary>Starting another copy of this program, for work that needs a process of its own.</summary>
internal static class SelfProcess
{
    /// <summary>How to start this program again: its own executable, or the host with its assembly; null when it cannot be.</summary>
    public static (string File, string[] Args)? Start()
    {
        var entry = Assembly.GetEntryAssembly();
        if (entry == null || entry != typeof(SelfProcess).Assembly) return null;
        var process = Environment.ProcessPath;
        if (process == null) return null;
        if (string.Equals(Path.GetFileNameWithoutExtension(process), "dotnet", StringComparison.OrdinalIgnoreCase))
            return string.IsNullOrEmpty(entry.Location) ? null : (process, new[] { entry.Location });
        return (process, Array.Empty<string>());
    }

    /// <summary>Runs a copy with these arguments (and these environment variables changed); its output, error output and exit code, or -1 when it timed out.</summary>
    public static (int Exit, string Output, string Error) Run((string File, string[] Args) start, IEnumerable<string> args, TimeSpan timeout,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        var psi = new ProcessStartInfo(start.File) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        foreach (var a in start.Args) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {start.File}");
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
            return (-1, output.Result, error.Result);
        }
        p.WaitForExit();
        return (p.ExitCode, output.Result, error.Result);
    }

    public static string FirstLine(string s)
    {
        s = s.Trim();
        int i = s.IndexOf('\n');
        return (i < 0 ? s : s[..i]).Trim();
    }
}
