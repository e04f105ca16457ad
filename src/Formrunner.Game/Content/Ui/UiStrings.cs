namespace Formrunner.Game.Content.Ui;

/// <summary>
/// Every fixed string the screens show, so the host can load glyphs for exactly what the
/// game writes. Numbers (levels, coins, volumes) and the opponent's names come on top.
/// </summary>
public static class UiStrings
{
    public const string Title = "Formrunner";
    public const string TapToStart = "Tap to start";
    public const string Level = "Level";
    public const string Three = "3";
    public const string Two = "2";
    public const string One = "1";
    public const string Go = "GO!";
    public const string You = "You";
    public const string Versus = "vs";
    public const string Next = "Next";
    public const string Paused = "Paused";
    public const string Resume = "Resume";
    public const string Retry = "Retry";
    public const string Quit = "Quit";
    public const string Music = "Music";
    public const string Effects = "Effects";
    public const string Fullscreen = "Fullscreen";
    public const string CameraShake = "Camera shake";
    public const string On = "On";
    public const string Off = "Off";
    public const string Minus = "-";
    public const string Plus = "+";
    public const string FrameLimit = "Frame limit";
    public const string ReducedMotion = "Reduced motion";
    public const string TextSize = "Text size";
    public const string DisplayRate = "Display";
    public const string Unlimited = "Unlimited";
    public const string Best = "Best";
    public const string NewBest = "New best!";

    /// <summary>The desktop keys of the four morph buttons, shown on them.</summary>
    public static readonly IReadOnlyList<string> ButtonKeys = new[] { "Z", "X", "C", "V" };
    /// <summary>The pad's buttons for the same four, shown instead once the pad was used last: the face buttons read left to right.</summary>
    public static readonly IReadOnlyList<string> PadButtonKeys = new[] { "X", "A", "Y", "B" };

    public static readonly IReadOnlyList<string> All = new[]
    {
        Title, TapToStart, Level, Three, Two, One, Go, You, Versus, Next, Paused, Resume, Retry, Quit,
        Music, Effects, Fullscreen, CameraShake, On, Off, Minus, Plus, "Z", "X", "C", "V",
        FrameLimit, ReducedMotion, TextSize, DisplayRate, Unlimited, Best, NewBest, "A", "B", "Y",
    };

    /// <summary>What the game writes into texts at run time: level numbers, coin totals and
    /// volume percentages.</summary>
    public const string Dynamic = "0123456789%. s";

    /// <summary>The opponent's possible names (from the identity table), which need Chinese
    /// and Thai glyphs.</summary>
    public static readonly IReadOnlyList<string> OpponentNames = new[]
    {
        "Raul", "Bruna", "João", "Billie", "Ava", "Leo", "依诺", "可欣", "雨桐", "Jack", "Evie", "Harry",
        "Théo", "Jukes", "Avril", "Ilse", "Karl", "Uwe", "Atlas", "Iris", "Cora", "Luca", "Marco", "Emma",
        "José", "Angel", "Luna", "Zet", "Amr", "Tamim", "Alicja", "Maja", "Ania", "Hugo", "Martín", "Paula",
        "สมชาย", "Malee", "อนงค์", "Haşim", "Ahmet", "Ayça", "Yeva", "Ivan", "Olga", "Liam", "James", "David",
    };

    /// <summary>Every codepoint of <see cref="All"/>, <see cref="Dynamic"/> and
    /// <see cref="OpponentNames"/>, ascending, without repeats.</summary>
    public static int[] Codepoints()
    {
        var set = new SortedSet<int>();
        void Add(string s)
        {
            foreach (var rune in s.EnumerateRunes()) set.Add(rune.Value);
        }
        foreach (var s in All) Add(s);
        Add(Dynamic);
        foreach (var s in OpponentNames) Add(s);
        return set.ToArray();
    }
}
