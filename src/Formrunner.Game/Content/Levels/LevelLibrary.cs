using Formrunner.Platform;

namespace Formrunner.Game.Content.Levels;

/// <summary>
/// The level files shipped in content/levels (level01.json .. level10.json), loaded and checked
/// once, and served to the resource library as "Levels/Level_N". A file that fails its check is
/// reported in one line and is not served, so the level flow falls back to level 1.
/// </summary>
public sealed class LevelLibrary
{
    public const int Count = 10;
    private readonly LevelFile?[] _levels = new LevelFile?[Count + 1];
    private readonly string?[] _errors = new string?[Count + 1];

    public LevelLibrary(string folder, ISet<string> knownKinds, int formCount)
    {
        Folder = folder;
        for (int n = 1; n <= Count; n++)
        {
            var path = PathOf(folder, n);
            try
            {
                var level = LevelFile.Parse(LevelFile.ReadText(path), path, knownKinds, formCount);
                if (level.Number != 0 && level.Number != n)
                    throw new LevelFormatException(path, "number", $"is {level.Number} but the file is level {n}");
                level.Number = n;
                _levels[n] = level;
            }
            catch (LevelFormatException e) { _errors[n] = e.Message; }
        }
    }

    public string Folder { get; }

    public static string PathOf(string folder, int n) => Path.Combine(folder, $"level{n:00}.json");

    public LevelFile? Get(int n) => n is >= 1 and <= Count ? _levels[n] : null;
    public string? ErrorOf(int n) => n is >= 1 and <= Count ? _errors[n] : null;

    public IEnumerable<string> Errors
    {
        get
        {
            for (int n = 1; n <= Count; n++) if (_errors[n] != null) yield return _errors[n]!;
        }
    }

    /// <summary>Serves "Levels/Level_N" from these files; logs each broken file once.</summary>
    public void Register(World world, LevelKit kit)
    {
        foreach (var e in Errors) world.Log.Warning(e);
        var templates = new Template?[Count + 1];
        for (int n = 1; n <= Count; n++)
            if (_levels[n] != null) templates[n] = LevelBuilder.ToTemplate(_levels[n]!, kit);
        world.Resources.AddProvider(path =>
        {
            if (!path.StartsWith(Vocabulary.Paths.LevelPrefix, StringComparison.Ordinal)) return null;
            return int.TryParse(path.AsSpan(Vocabulary.Paths.LevelPrefix.Length), out int n) && n is >= 1 and <= Count
                && path.Length == Vocabulary.Paths.LevelPrefix.Length + n.ToString().Length
                ? templates[n] : null;
        });
    }

    /// <summary>Names another folder of level files, for every command (the tests' own levels, an author's drafts).</summary>
    public const string FolderVariable = ProgramEnvironment.LevelFolderName;

    /// <summary>
    /// The content folder: $FORMRUNNER_LEVEL_FOLDER when set, else content/levels beside the
    /// program, or, run from a checkout, the source tree's (so the authoring tools write the
    /// files that ship). The checkout is looked for from the working folder first, then from the
    /// program's folder: a program built elsewhere and run inside a checkout writes that
    /// checkout's files.
    /// </summary>
    public static string FindFolder(bool preferSourceTree = false)
        => FindFolder(preferSourceTree, Environment.CurrentDirectory);

    internal static string FindFolder(bool preferSourceTree, string workingFolder)
    {
        if (ProgramEnvironment.Current.LevelFolder is { } given) return Path.GetFullPath(given);
        var beside = Path.Combine(AppContext.BaseDirectory, "content", "levels");
        if (!preferSourceTree) return beside;
        return SourceFolderAbove(workingFolder) ?? SourceFolderAbove(AppContext.BaseDirectory) ?? beside;
    }

    /// <summary>The levels of the checkout that holds <paramref name="start"/>, or null.</summary>
    private static string? SourceFolderAbove(string start)
    {
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
        {
            var src = Path.Combine(d.FullName, "src", "Formrunner.Game", "Content", "Levels");
            if (Directory.Exists(src)) return src;
        }
        return null;
    }
}
