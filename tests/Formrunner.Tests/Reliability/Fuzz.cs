namespace Formrunner.Tests.Reliability;

/// <summary>Runs generated cases each under a time limit and reports every one that failed.</summary>
internal static class Fuzz
{
    public static readonly TimeSpan CaseLimit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Runs <paramref name="check"/> on each case (null means it held, else what went wrong) and
    /// fails with the failures, labelled, if there are any. A case that does not end within the
    /// limit is a failure of its own; the rest still run.
    /// </summary>
    public static void Run<T>(IReadOnlyList<T> cases, Func<T, string?> check, Func<T, string> label)
    {
        var failures = new List<string>();
        foreach (var c in cases)
        {
            var task = Task.Run(() => check(c));
            string? problem;
            if (!task.Wait(CaseLimit)) problem = $"did not finish within {CaseLimit.TotalSeconds} s";
            else problem = task.Result;
            if (problem != null) failures.Add($"{Clip(label(c), 160)}: {Clip(problem, 400)}");
        }
        Assert.True(failures.Count == 0,
            $"{failures.Count} of {cases.Count} cases failed:\n" + string.Join("\n", failures.Take(40)));
    }

    /// <summary>The characters that would break a log line into more than one.</summary>
    public static bool HasLineBreak(string s) => s.AsSpan().IndexOfAny("\r\n\f\v\u0085\u2028\u2029") >= 0;

    public static string Clip(string s, int max) =>
        (s.Length <= max ? s : s[..max] + $"..({s.Length} chars)").ReplaceLineEndings("\\n");
}
