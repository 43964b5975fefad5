/*
 * Runs the app's command line inside the test process and checks its exit code and what it prints.
 * The Run helper passes two string writers to AppCommandLine.Run, so a test can tell normal output
 * from error text. Refusals must give BadOptions with the reason on the error writer, while help
 * must give 0 with its text on the output writer. The path cases need a machine where /etc/passwd
 * is a file, /dev/zero a device and /tmp a folder.
 */
using Dashway.App;

namespace Dashway.Tests.Tools;

/// <summary>The app's one command line: refusals name the option and the value, and nothing runs.</summary>
public class AppCommandLineTests
{
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = AppCommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The message is matched as a substring, so a case may give only its start: '10x10' leaves out
    /// the range that '1280' spells out. '1280x-720' has a width within 200 to 16384, so only its
    /// height can be refused.
    /// </summary>
    [Theory]
    [InlineData("--frames '-5': a whole number from 0 up is expected.", "--headless", "--frames", "-5")]
    [InlineData("--frames 'abc': a whole number from 0 up is expected.", "--headless", "--frames", "abc")]
    [InlineData("--data-dir '/etc/passwd': that is a file, not a folder.", "--headless", "--data-dir", "/etc/passwd")]
    [InlineData("--data-dir '/etc/passwd/sub': '/etc/passwd' is a file", "--headless", "--data-dir", "/etc/passwd/sub")]
    [InlineData("--script '/dev/zero': not a regular file.", "--script", "/dev/zero", "--headless")]
    [InlineData("--script '/no/such/script.txt': no such file.", "--script", "/no/such/script.txt", "--headless")]
    [InlineData("--script '/tmp': that is a folder", "--script", "/tmp", "--headless")]
    [InlineData("--content-dir '/no/such/dashway': no such folder.", "--headless", "--content-dir", "/no/such/dashway")]
    [InlineData("--window '1280': WIDTHxHEIGHT is expected, each from 200 to 16384", "--headless", "--window", "1280")]
    [InlineData("--window '10x10': WIDTHxHEIGHT is expected", "--headless", "--window", "10x10")]
    [InlineData("--window '1280x-720': WIDTHxHEIGHT is expected", "--headless", "--window", "1280x-720")]
    [InlineData("Unrecognized command or argument '--fast'.", "--fast")]
    public void BadOptionsAreRefusedNamingTheOptionAndValue(string message, params string[] args)
    {
        var (code, output, error) = Run(args);

        Assert.Equal(AppCommandLine.BadOptions, code);
        Assert.Contains(message, error);
        // Empty output shows that the refusal came before anything was printed as a result.
        Assert.Equal("", output);
    }

    [Fact]
    public void AFifoAsScriptIsRefusedWithoutOpeningIt()
    {
        // On other systems the test returns here and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("dashway-cli-").FullName;
        try
        {
            var fifo = Path.Combine(dir, "script.txt");
            // Waiting for mkfifo to end makes sure the pipe exists before Run checks the path.
            using (var p = System.Diagnostics.Process.Start("mkfifo", fifo)) p.WaitForExit();
            // Opening a FIFO for reading blocks until a writer comes; the check must not open it.
            var (code, _, error) = Run("--script", fifo, "--headless");
            Assert.Equal(AppCommandLine.BadOptions, code);
            Assert.Contains("not a regular file", error);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--script")]
    [InlineData("--content-dir")]
    [InlineData("--window")]
    [InlineData("--verbose")]
    [InlineData("simulate")]
    public void HelpListsEveryMode(string word)
    {
        var (code, output, _) = Run("--help");

        Assert.Equal(0, code);
        Assert.Contains(word, output);
    }

    [Fact]
    public void SimulateHasItsOwnHelp()
    {
        // With the subcommand first, --help must describe the options of simulate.
        var (code, output, _) = Run("simulate", "--help");

        Assert.Equal(0, code);
        Assert.Contains("--touches", output);
        Assert.Contains("--mode", output);
    }
}
