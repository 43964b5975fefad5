using System.Globalization;
using Dashway.Tools;

namespace Dashway.App.Simulate;

/// <summary>The options of <c>Dashway.App simulate</c>, read from the words after "simulate".</summary>
public sealed class SimulateArgs
{
    public const string Usage =
        "Usage: simulate --mode level|racing|endless --unit U --level L [--touches \"0-120,200-260\"] [--frames N] [--tail N] [--data-dir DIR] [--content-dir DIR] [--seed S] [--picture FILE]\n"
        + "       simulate --plan FILE|DIR... [--margin N] [--jobs N] [--content-dir DIR] [--picture FILE]";

    public GameMain.GameMode Mode { get; private set; } = GameMain.GameMode.Level;
    public int Unit { get; private set; }
    public int Level { get; private set; }
    public TouchRange[] Touches { get; private set; } = [];
    public int Frames { get; private set; } = 3600;
    public int Tail { get; private set; } = 30;
    public string? DataDirectory { get; private set; }
    public string? ContentDirectory { get; private set; }
    public int Seed { get; private set; } = 1;

    /// <summary>Plan files or folders holding "plan.json" files; when given, the run comes from the plans.</summary>
    public List<string> Plans { get; } = new();

    /// <summary>With plans: also move every press and release by up to ±N frames.</summary>
    public int Margin { get; private set; }

    /// <summary>With plans: worker processes to spread them over (0: one per processor, up to the plans).</summary>
    public int Jobs { get; private set; }

    /// <summary>A PNG drawn of the level with the run's car path.</summary>
    public string? Picture { get; private set; }

    private readonly HashSet<string> _given = new();

    /// <summary>Reads the options; throws <see cref="FormatException"/> with a message for the user on bad input.</summary>
    public static SimulateArgs Parse(IReadOnlyList<string> args)
    {
        var a = new SimulateArgs();
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{name} needs a value.");
            a._given.Add(name);
            switch (name)
            {
                case "--plan":
                    a.Plans.Add(Value());
                    while (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) a.Plans.Add(args[++i]);
                    break;
                case "--margin": a.Margin = Whole(name, Value()); break;
                case "--jobs": a.Jobs = Whole(name, Value()); break;
                case "--picture": a.Picture = Value(); break;
                case "--mode":
                    a.Mode = Value().ToLowerInvariant() switch
                    {
                        "level" => GameMain.GameMode.Level,
                        "racing" => GameMain.GameMode.Racing,
                        "endless" => GameMain.GameMode.Endless,
                        var m => throw new FormatException($"--mode '{m}': use level, racing or endless."),
                    };
                    break;
                case "--unit": a.Unit = Whole(name, Value()); break;
                case "--level": a.Level = Whole(name, Value()); break;
                case "--frames": a.Frames = Whole(name, Value()); break;
                case "--tail": a.Tail = Whole(name, Value()); break;
                case "--seed": a.Seed = Whole(name, Value()); break;
                case "--touches": a.Touches = TouchRange.ParseList(Value()); break;
                case "--data-dir": a.DataDirectory = Value(); break;
                case "--content-dir": a.ContentDirectory = Value(); break;
                default: throw new FormatException($"Unknown option '{name}'.");
            }
        }
        if (a.Plans.Count > 0)
        {
            // A plan says the level, its start and its touches: they are not given twice.
            foreach (var own in new[] { "--mode", "--unit", "--level", "--touches", "--frames", "--tail", "--seed", "--data-dir" })
                if (a._given.Contains(own)) throw new FormatException($"{own} cannot be used with --plan: the plan file says it.");
        }
        else if (a._given.Contains("--margin") || a._given.Contains("--jobs"))
        {
            throw new FormatException("--margin and --jobs go with --plan.");
        }
        return a;
    }

    private static int Whole(string name, string s) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v)
            ? v
            : throw new FormatException($"{name} '{s}': a whole number from 0 up is expected.");
}
