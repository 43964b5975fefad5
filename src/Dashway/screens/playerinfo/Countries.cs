namespace Dashway;

/// <summary>The countries of the player-info panel: ids 1 to 29 by continent, and the names the tiles show.</summary>
public static class Countries
{
    /// <summary>Names of the continent tabs, index = continent id.</summary>
    public static readonly string[] ContinentNames = ["ASIA", "EUROPE", "AFRICA", "AMERICAS", "OCEANIA"];

    /// <summary>Country ids of each continent, index = continent id; continent 2 has none.</summary>
    public static readonly int[][] ByContinent =
    [
        [1, 3, 7, 9, 11, 12, 24, 27, 28],
        [4, 6, 13, 14, 15, 16, 17, 18, 19, 21, 22, 23, 26],
        [],
        [2, 5, 10, 20, 29],
        [8, 25],
    ];

    /// <summary>Country names, index = country id; 0 is "no country chosen".</summary>
    public static readonly string[] Names =
    [
        "-",
        "China", "United States", "Japan", "United Kingdom", "Canada", "Germany", "Korea", "Australia", "India", "Brazil",
        "Singapore", "Thailand", "France", "Italy", "Spain", "Russia", "Netherlands", "Sweden", "Poland", "Mexico",
        "Portugal", "Turkey", "Switzerland", "Vietnam", "New Zealand", "Norway", "Malaysia", "Indonesia", "Argentina",
    ];

    /// <summary>The name of country <paramref name="id"/>, or "-" for an id with none.</summary>
    public static string NameOf(int id) => (uint)id < (uint)Names.Length ? Names[id] : Names[0];
}
