/*
 * Turns one command word into calls to the picture and sound writers. Main handles help first,
 * then reads the options, then runs the command, so a bad option stops the run before anything is
 * written. Reading and writing folders are separate: Cars alone is given the content folder, and
 * each command gets the output folder. Exit codes are 0 for success or requested help, 1 for a
 * file or data error and 2 for wrong usage.
 */
namespace Dashway.ContentGen;

/// <summary>
/// The content generator: draws the cars' shop pictures and the screens' pictures and synthesizes the
/// sounds, each a command. Everything it writes is deterministic, so running it again gives the same bytes.
/// </summary>
public static class Program
{
    private const string Usage = """
        Usage: ContentGen <command> [options]

        Commands:
          cars     the shop picture of every car in every colour (content/Shop/Car{i}_{c}.png),
                   drawn from the car designs and the colour swatches of settings/PlayerSetting.json
          screens  the level choice and shop pictures (content/UI/ChooseLevel, content/UI/Shop)
                   and the track slabs' grid texture (content/Textures/MapGrid.png)
          sounds   the sound effects and music loops (content/Assets/Dashway/Resources/Sound, .../Music)
          icon     the program's 256×256 icon (content/Icon/dashway.png: the window and the desktop entry)
          all      the four above

        Options:
          --content DIR   the content folder read (cars) and written (default: content)
          --out DIR       write under DIR instead of the content folder (to compare or to look first)
          --help          this text; also after a command
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0 || IsHelp(args[0]))
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        string command = args[0];
        string content = "content";
        string? output = null;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A folder option needs a value after it: as the last argument it fails the guard
                // and is reported as an unknown option. The next word is taken as it stands, even
                // --help.
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                case var h when IsHelp(h): Console.WriteLine(Usage); return 0;
                default:
                    Console.Error.WriteLine($"Unknown option '{args[i]}'. Try --help.");
                    return 2;
            }
        }
        // Filled in after the loop, so --content X without --out also writes under X.
        output ??= content;
        try
        {
            switch (command)
            {
                case "cars": Cars(content, output); break;
                case "screens": ScreenArt.WriteAll(output); break;
                case "sounds": SoundsUnder(output); break;
                case "icon": AppIcon.Write(output); break;
                case "all":
                    // Cars come first and may throw on bad settings; the later steps then do not
                    // run, and files already written stay.
                    Cars(content, output);
                    ScreenArt.WriteAll(output);
                    SoundsUnder(output);
                    AppIcon.Write(output);
                    break;
                default:
                    Console.Error.WriteLine($"Unknown command '{command}'. Try --help.");
                    return 2;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException or KeyNotFoundException)
        {
            // These are failures a user can act on, such as a missing settings file, bad JSON or
            // an absent property; other exceptions are left to end the program.
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        return 0;
    }

    private static bool IsHelp(string a) => a is "--help" or "-h" or "help";

    private static void Cars(string content, string output) => CarPictures.WriteAll(content, output);

    private static void SoundsUnder(string output) => Sounds.WriteAll(Path.Combine(output, "Assets", "Dashway", "Resources"));
}
