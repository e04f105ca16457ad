/*
 * Stores the material for the opponent's identity: the texts and images that show it, the flag
 * sprites, and sixteen country lists of three first names each. A further list of lists has one
 * empty entry per country, so a country can be addressed by number.
 */
#pragma warning disable CS0414 // the set-up reads these
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Gives the opponent a random country: its flag and one of that country's first names.</summary>
public sealed class EnemyRandomGenerator : Component
{
    /// <summary>
    /// Names and flags each have a list of targets, so one identity can be shown in several places.
    /// </summary>
    public List<UiText> Name_Txt = new();
    public List<UiImage> Flag_Image = new();
    public List<Sprite> Flags = new();
    /// <summary>
    /// The country lists run in alphabetical order. Some names use accents or other scripts, so the
    /// source must stay in a Unicode encoding.
    /// </summary>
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
    /// <summary>
    /// A seventeenth country would need its own list here and one more entry in arr, which has
    /// sixteen.
    /// </summary>
    private List<string> Usa = new() { "Liam", "James", "David" };
    // One list per country number; the set-up fills the entries.
    private List<List<string>> arr = new() { new(), new(), new(), new(), new(), new(), new(), new(), new(), new(), new(), new(), new(), new(), new(), new() };
}
