/*
 * Resolves each wanted face to a font file and its parsed tables. Find works on the faces in
 * parallel: FcMatch asks fontconfig for a path, and Usable accepts it only if the file parses and
 * holds the face's probe codepoint. When that fails, the face's known file names are looked up in
 * a folder listing that the faces share. A face with no usable file comes back as a pair of nulls,
 * so callers must test Info.
 */
using System.Diagnostics;

namespace Formrunner.Host;

/// <summary>Where the game's faces are on this system: fontconfig asked first, the usual font folders searched after.</summary>
internal static class FontFinder
{
    /// <summary>
    /// FontBook pairs results with this table by index, so the order of rows carries through. File
    /// names are tried from left to right.
    /// </summary>
    internal static readonly (FontBook.Face Face, string Pattern, int Probe, string[] Files)[] Wanted =
    [
        (FontBook.Face.Regular, "Noto Sans", 'A', ["NotoSans-Regular.ttf", "DejaVuSans.ttf", "LiberationSans-Regular.ttf"]),
        (FontBook.Face.Bold, "Noto Sans:bold", 'A', ["NotoSans-Bold.ttf", "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf"]),
        (FontBook.Face.Thai, "Noto Sans Thai", 0x0E01, ["NotoSansThai-Regular.ttf", "NotoSansThaiUI-Regular.ttf"]),
        (FontBook.Face.Cjk, "Droid Sans Fallback", 0x4F9D, ["DroidSansFallbackFull.ttf", "DroidSansFallback.ttf"]),
    ];

    /// <summary>The file and tables of each wanted face, in the order of <see cref="Wanted"/>; faces asked for at once.</summary>
    internal static (string? Path, TrueTypeInfo? Info)[] Find()
    {
        var found = new (string? Path, TrueTypeInfo? Info)[Wanted.Length];
        // The folder walk is slow, so it runs only once a face needs it; other faces asking
        // meanwhile wait for that same list.
        var scanned = new Lazy<List<string>>(ScanFontFolders, LazyThreadSafetyMode.ExecutionAndPublication);
        // Each pass writes only its own slot of the array, so no lock is needed.
        Parallel.For(0, Wanted.Length, i =>
        {
            var (_, pattern, probe, files) = Wanted[i];
            string? path = FcMatch(pattern);
            var info = Usable(path, probe);
            if (info == null)
            {
                path = null;
                foreach (var name in files)
                {
                    foreach (var p in scanned.Value)
                        if (string.Equals(System.IO.Path.GetFileName(p), name, StringComparison.OrdinalIgnoreCase)) { path = p; break; }
                    info = Usable(path, probe);
                    if (info != null) break;
                }
            }
            found[i] = info == null ? (null, null) : (path, info);
        });
        return found;
    }

    private static TrueTypeInfo? Usable(string? path, int probe)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        var ext = System.IO.Path.GetExtension(path);
        // raylib loads single fonts only: collections come back as its default font.
        if (!ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) && !ext.Equals(".otf", StringComparison.OrdinalIgnoreCase)) return null;
        var info = TrueTypeInfo.TryLoad(path);
        // fontconfig answers with its nearest match even when the family is absent. A Latin
        // substitute for the Thai pattern lacks 0x0E01, so it is refused here and the file names
        // get their turn.
        return info != null && info.Has(probe) ? info : null;
    }

    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            // Output is drained before the wait, since a child blocked on a full pipe would not
            // exit.
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 && output.Length > 0 ? output.Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; } // no fontconfig
        catch (InvalidOperationException) { return null; }
    }

    private static List<string> ScanFontFolders()
    {
        var found = new List<string>();
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // Order matters: the first file with a matching name wins, so system folders come before
        // the user's own.
        string[] roots = ["/usr/share/fonts", "/usr/local/share/fonts", System.IO.Path.Combine(home, ".local/share/fonts"), System.IO.Path.Combine(home, ".fonts")];
        foreach (var root in roots)
        {
            if (!Directory.Exists(root)) continue;
            try
            {
                // An IOException midway keeps the files already added and moves on to the next
                // root.
                foreach (var f in Directory.EnumerateFiles(root, "*.*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }))
                    found.Add(f);
            }
            catch (IOException) { }
        }
        return found;
    }
}
