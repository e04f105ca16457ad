using Formrunner.Host;
using System.CommandLine;
using Formrunner.Platform;

namespace Formrunner.Testing;

/// <summary>
/// A maintenance command for the crash test of the settings store: saves "Level" and "Coins",
/// both set to the same rising counter, again and again until the process is killed. It prints
/// nothing and is left out of --help. A file killed mid-save must still hold one counter value
/// in both keys.
/// </summary>
internal static class SaveLoopCommand
{
    public const string Name = "save-loop";

    public static Command Build(Option<string?> dataDir, TextWriter error)
    {
        var command = new Command(Name, "Save the settings in a loop until killed (crash test)") { Hidden = true };
        command.SetAction(r =>
        {
            var dir = r.GetValue(dataDir);
            if (string.IsNullOrEmpty(dir))
            {
                error.WriteLine($"{Name}: needs --data-dir DIR");
                return Cli.ExitUsage;
            }
            Run(Path.GetFullPath(dir));
            return Cli.ExitOk;
        });
        return command;
    }

    private static void Run(string dataDir)
    {
        var store = new SettingsStore(dataDir, new DebugLog());
        // Go on from what an earlier run left, so each run's values are new ones.
        int counter = Math.Max(store.GetInt("Level"), store.GetInt("Coins"));
        while (true)
        {
            counter = counter == int.MaxValue ? 0 : counter + 1;
            store.SetInt("Level", counter);
            store.SetInt("Coins", counter);
            store.Save();
        }
    }
}
