using System.Net.Sockets;
using Xunit.Sdk;

namespace Formrunner.Tests;

/// <summary>
/// What a test needs from the machine. A test that needs a display or a sound server and finds
/// none is skipped with the reason on a developer's machine, and fails under CI (CI=true), so
/// CI never passes by skipping. Such tests are [SkippableFact] / [SkippableTheory].
/// </summary>
public static class TestEnv
{
    public static bool InCi =>
        Environment.GetEnvironmentVariable("CI") is { } ci
        && (ci.Equals("true", StringComparison.OrdinalIgnoreCase) || ci == "1");

    /// <summary>Skips (or, under CI, fails) the calling test unless an X display answers.</summary>
    public static void RequireDisplay() => Require(DisplayProblem(), InCi);

    /// <summary>Skips (or, under CI, fails) the calling test unless a PulseAudio server answers.</summary>
    public static void RequireSoundServer() => Require(SoundServerProblem(), InCi);

    /// <summary>Skips (or, under CI, fails) the calling test unless the program is on the PATH.</summary>
    public static void RequireProgram(string name) => Require(ProgramProblem(name), InCi);

    internal static string? ProgramProblem(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, name))) return null;
        return $"{name} is not installed";
    }

    public static string? DisplayProblem() => DisplayProblem(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? SoundServerProblem() => SoundServerProblem(
        Environment.GetEnvironmentVariable("PULSE_SERVER"),
        Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"));

    internal static void Require(string? problem, bool inCi)
    {
        if (problem == null) return;
        if (inCi) throw new XunitException($"{problem} (CI=true: the test fails rather than skip; .ci/run provides it)");
        Console.Error.WriteLine($"skipped: {problem}");
        throw new Xunit.SkipException(problem);
    }

    /// <summary>Null when the display named by <paramref name="display"/> accepts a connection.</summary>
    internal static string? DisplayProblem(string? display)
    {
        if (string.IsNullOrEmpty(display)) return "no display: DISPLAY is not set";
        // [host]:number[.screen]; an empty host (or "unix") is the local socket.
        int colon = display.LastIndexOf(':');
        var numberText = colon < 0 ? "" : display[(colon + 1)..];
        int dot = numberText.IndexOf('.');
        if (dot >= 0) numberText = numberText[..dot];
        if (colon < 0 || !int.TryParse(numberText, out var number) || number < 0)
            return $"no display: DISPLAY='{display}' is not [host]:number";
        var host = display[..colon];
        if (host.Length == 0 || host == "unix")
        {
            var socket = $"/tmp/.X11-unix/X{number}";
            return CanConnectUnix(socket) ? null : $"no display: nothing answers on {socket} (DISPLAY={display})";
        }
        return CanConnectTcp(host, 6000 + number) ? null : $"no display: nothing answers at {host}:{6000 + number} (DISPLAY={display})";
    }

    /// <summary>Null when the PulseAudio server a client would use accepts a connection.</summary>
    internal static string? SoundServerProblem(string? pulseServer, string? runtimeDir)
    {
        if (!string.IsNullOrEmpty(pulseServer))
        {
            // The forms a test machine uses: unix:/path, /path, tcp:host[:port].
            if (pulseServer.StartsWith("unix:", StringComparison.Ordinal) || pulseServer.StartsWith('/'))
            {
                var path = pulseServer.StartsWith('/') ? pulseServer : pulseServer["unix:".Length..];
                return CanConnectUnix(path) ? null : $"no sound server: nothing answers on {path} (PULSE_SERVER={pulseServer})";
            }
            if (pulseServer.StartsWith("tcp:", StringComparison.Ordinal))
            {
                var rest = pulseServer["tcp:".Length..];
                int colon = rest.LastIndexOf(':');
                var host = colon < 0 ? rest : rest[..colon];
                var port = colon >= 0 && int.TryParse(rest[(colon + 1)..], out var p) ? p : 4713;
                return CanConnectTcp(host, port) ? null : $"no sound server: nothing answers at {host}:{port} (PULSE_SERVER={pulseServer})";
            }
            return $"no sound server: PULSE_SERVER='{pulseServer}' is not a form the tests understand";
        }
        var candidates = new List<string>();
        if (!string.IsNullOrEmpty(runtimeDir)) candidates.Add(Path.Combine(runtimeDir, "pulse", "native"));
        // Without XDG_RUNTIME_DIR the server keeps its socket in a folder linked from ~/.config/pulse.
        var pulseConfig = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config", "pulse");
        if (Directory.Exists(pulseConfig))
            foreach (var dir in Directory.EnumerateDirectories(pulseConfig, "*-runtime"))
                candidates.Add(Path.Combine(dir, "native"));
        foreach (var socket in candidates)
            if (CanConnectUnix(socket)) return null;
        return candidates.Count == 0
            ? "no sound server: neither PULSE_SERVER nor XDG_RUNTIME_DIR is set"
            : $"no sound server: nothing answers on {string.Join(", ", candidates)}";
    }

    private static bool CanConnectUnix(string path)
    {
        if (!File.Exists(path)) return false;
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static bool CanConnectTcp(string host, int port)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(host, port).Wait(TimeSpan.FromSeconds(2)) && client.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException)
        {
            return false;
        }
    }
}
