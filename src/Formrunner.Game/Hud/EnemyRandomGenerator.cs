using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Gives the opponent a random country: its flag and one of that country's first names.</summary>
public sealed class EnemyRandomGenerator : Component
{
    public List<UiText> Name_Txt = new();
    public List<UiImage> Flag_Image = new();
    public List<Sprite> Flags = new();
    private List<string> Brasil = new() { "Raul", "Bruna", "João" };
    private List<string> Canada = new() { "Billie", "Ava", "Leo" };
    private List<string> China = new() { "依诺", "可欣", "雨桐" };
    private List<string> England = new() { "Jack", "Evie", "Harry" };
    private List<string> France = new() { "Théo", "Jukes", "Avril" };
    private List<string> Germany = new() { "Ilse", "Karl", "Uwe" };
    private List<string> Greece = new() { "Atlas", "Iris", "Cora" };
    private List<string> Italy = new() { "Luca", "Marco", "Emma" };
    private List<string> Mexico = new() { "José", "Angel", "Luna" };
    private List<string> Morocco = new() { "Zet", "Amr", "Tamim" };
    private List<string> Poland = new() { "Alicja", "Maja", "Ania" };
    private List<string> Spain = new() { "Hugo", "Martín", "Paula" };
    private List<string> Thailand = new() { "สมชาย", "Malee", "อนงค์" };
    private List<string> Turkey = new() { "Haşim", "Ahmet", "Ayça" };
    private List<string> Ukraine = new() { "Yeva", "Ivan", "Olga" };
    private List<string> Usa = new() { "Liam", "James", "David" };
    // One list per country number; the set-up fills the entries.
    private List<List<string>> arr = new() { new(), new(), new(), new(), new(), new(), new(), new(), new(), new(), new(), new(), new(), new(), new(), new() };

    /// <summary>The country number and name index drawn at the start, for tools that report them.</summary>
    public int Country { get; private set; } = -1;
    public int NameIndex { get; private set; } = -1;

    /// <summary>The drawn first name, or "" before the draw.</summary>
    public string DrawnName => Country < 0 ? "" : arr[Country][NameIndex];

    protected override void OnStart()
    {
        arr[0] = Brasil;
        arr[1] = Canada;
        arr[2] = China;
        arr[3] = England;
        arr[4] = France;
        arr[5] = Germany;
        arr[6] = Greece;
        arr[7] = Italy;
        arr[8] = Mexico;
        arr[9] = Morocco;
        arr[10] = Poland;
        arr[11] = Spain;
        arr[12] = Thailand;
        arr[13] = Turkey;
        arr[14] = Ukraine;
        arr[15] = Usa;

        // The flags decide which countries can occur.
        int c = World.Random.Range(0, Flags.Count);
        int k = World.Random.Range(0, 3);
        Country = c;
        NameIndex = k;
        for (int i = 0; i < Flag_Image.Count; i++)
        {
            Name_Txt[i].Text = arr[c][k];
            Flag_Image[i].Sprite = Flags[c];
        }
    }

    /// <summary>The three first names of a country, by country number.</summary>
    public IReadOnlyList<string> NamesOf(int country) => country switch
    {
        0 => Brasil, 1 => Canada, 2 => China, 3 => England, 4 => France, 5 => Germany, 6 => Greece, 7 => Italy,
        8 => Mexico, 9 => Morocco, 10 => Poland, 11 => Spain, 12 => Thailand, 13 => Turkey, 14 => Ukraine,
        _ => Usa,
    };
}
