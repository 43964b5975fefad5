namespace Dashway.Core;

/// <summary>
/// English for the game's Chinese log lines, shown beside them on the console and in the log file
/// (the lines themselves keep their Chinese text). A line matches an entry when it starts with it.
/// </summary>
public static class LogGlossary
{
    private static readonly (string Chinese, string English)[] Entries =
    [
        ("没有满足该出口条件的地图", "no endless piece has an entry matching this exit height"),
        ("未找到地图：", "map piece not found"),
        ("请选择道具类型", "the prop has no type"),
        ("尚未开发相关逻辑代码", "this prop type does nothing yet"),
        ("未找到", "state not found"),
        ("已包含名称为", "a parameter of that name already exists; not added"),
        ("参数名称不能为空", "a parameter name must not be empty"),
        ("没有名称为", "no parameter of that name"),
        ("没有这个按钮逻辑:", "the playing screen has no action for this button"),
        ("没有这个按钮:", "the hall has no action for this button"),
        ("没有该类型", "unknown tip type"),
        ("错误：其他类型", "records are only of kind MyMax or Target"),
        ("成功", "done"),
        ("137:读取失败!", "the teaching recording could not be read"),
        ("检测到低FPS,永久关闭插件！", "low frame rate: the glow effect is switched off"),
        ("章节超出", "no such unit"),
        ("关卡超出", "no such level"),
    ];

    /// <summary>The English for <paramref name="line"/>, or null when it is not one of the game's Chinese lines.</summary>
    public static string? English(string line)
    {
        foreach (var (zh, en) in Entries)
        {
            if (line.StartsWith(zh, StringComparison.Ordinal)) return en;
        }
        return null;
    }
}
