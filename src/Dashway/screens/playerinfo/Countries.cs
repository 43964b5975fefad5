using Dashway.Screens.Language;

namespace Dashway.Screens.PlayerInfo;

/// <summary>The countries of the player-info panel: ids 1 to 29 by continent, and the names the tiles show.</summary>
public static class Countries
{
    /// <summary>Names of the continent tabs, index = continent id.</summary>
    public static readonly Words[] ContinentNames =
    [
        new("ASIA", "亚洲"), new("EUROPE", "欧洲"), new("AFRICA", "非洲"), new("AMERICAS", "美洲"), new("OCEANIA", "大洋洲"),
    ];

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
    public static readonly Words[] Names =
    [
        new("-", "-"),
        new("China", "中国"), new("United States", "美国"), new("Japan", "日本"), new("United Kingdom", "英国"), new("Canada", "加拿大"),
        new("Germany", "德国"), new("Korea", "韩国"), new("Australia", "澳大利亚"), new("India", "印度"), new("Brazil", "巴西"),
        new("Singapore", "新加坡"), new("Thailand", "泰国"), new("France", "法国"), new("Italy", "意大利"), new("Spain", "西班牙"),
        new("Russia", "俄罗斯"), new("Netherlands", "荷兰"), new("Sweden", "瑞典"), new("Poland", "波兰"), new("Mexico", "墨西哥"),
        new("Portugal", "葡萄牙"), new("Turkey", "土耳其"), new("Switzerland", "瑞士"), new("Vietnam", "越南"), new("New Zealand", "新西兰"),
        new("Norway", "挪威"), new("Malaysia", "马来西亚"), new("Indonesia", "印度尼西亚"), new("Argentina", "阿根廷"),
    ];

    /// <summary>The name of country <paramref name="id"/>, or "-" for an id with none.</summary>
    public static string NameOf(int id) => ((uint)id < (uint)Names.Length ? Names[id] : Names[0]).Now;
}
