using System.Globalization;
using Dashway.Tools;

namespace Dashway.App.Simulate;

/// <summary>The options of <c>Dashway.App simulate</c>, read from the words after "simulate".</summary>
public sealed class SimulateArgs
{
    public const string Usage =
        "Usage: simulate --mode level|racing --unit U --level L [--touches \"0-120,200-260\"] [--frames N] [--tail N] [--data-dir DIR] [--content-dir DIR] [--seed S]";

    public GameMain.GameMode Mode { get; private set; } = GameMain.GameMode.Level;
    public int Unit { get; private set; }
    public int Level { get; private set; }
    public TouchRange[] Touches { get; private set; } = [];
    public int Frames { get; private set; } = 3600;
    public int Tail { get; private set; } = 30;
    public string? DataDirectory { get; private set; }
    public string? ContentDirectory { get; private set; }
    public int Seed { get; private set; } = 1;

    /// <summary>Reads the options; throws <see cref="FormatException"/> with a message for the user on bad input.</summary>
    public static SimulateArgs Parse(IReadOnlyList<string> args)
    {
        var a = new SimulateArgs();
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{name} needs a value.");
            switch (name)
            {
                case "--mode":
                    a.Mode = Value().ToLowerInvariant() switch
                    {
                        "level" => GameMain.GameMode.Level,
                        "racing" => GameMain.GameMode.Racing,
                        var m => throw new FormatException($"--mode '{m}': use level or racing."),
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
        return a;
    }

    private static int Whole(string name, string s) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v)
            ? v
            : throw new FormatException($"{name} '{s}': a whole number from 0 up is expected.");
}
