using System.Text.Json;
using Dashway.App.Simulate;

namespace Dashway.Tests.Tools;

[Collection(GameStaticsCollection.Name)]
public class SimulateCommandTests : IClassFixture<LevelRunnerTests.Content>
{
    private readonly string _dir;

    public SimulateCommandTests(LevelRunnerTests.Content content) => _dir = content.Track.Dir;

    private static (int Code, string[] Lines, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = SimulateCommand.Run(args, output, error);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), error.ToString());
    }

    [Fact]
    public void EveryLineIsJsonAndTheLastIsTheFinalState()
    {
        var data = Directory.CreateTempSubdirectory("dashway-sim-test-").FullName;
        try
        {
            var (code, lines, error) = Run("--mode", "level", "--unit", "0", "--level", "0", "--touches", "0-350,420-1199",
                "--frames", "1200", "--content-dir", _dir, "--data-dir", data);

            Assert.True(code == 0, error);
            var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.All(docs[..^1], d =>
            {
                Assert.Equal("event", d.GetProperty("type").GetString());
                Assert.True(d.GetProperty("frame").GetInt32() >= 0);
                Assert.False(string.IsNullOrEmpty(d.GetProperty("event").GetString()));
                Assert.Equal(JsonValueKind.Object, d.GetProperty("payload").ValueKind);
            });
            Assert.Contains(docs[..^1], d => d.GetProperty("event").GetString() == "SUCCESS");
            Assert.Contains(docs[..^1], d => d.GetProperty("event").GetString() == "ROTATE_ADD" && d.GetProperty("payload").GetProperty("num").ValueKind == JsonValueKind.Number);

            var final = docs[^1];
            Assert.Equal("final", final.GetProperty("type").GetString());
            Assert.Equal("Stop", final.GetProperty("state").GetString());
            Assert.Equal("Level", final.GetProperty("mode").GetString());
            Assert.Equal(0, final.GetProperty("unit").GetInt32());
            Assert.True(final.GetProperty("passed").GetBoolean());
            Assert.False(final.GetProperty("failed").GetBoolean());
            Assert.True(final.GetProperty("car").GetProperty("x").GetSingle() > 90f);
            Assert.Matches("^[0-9a-f]{16}$", final.GetProperty("poseHash").GetString());
            // Given a data folder, the run is saved there (the pass moved the stored progress on).
            Assert.True(File.Exists(Path.Combine(data, "store.db")));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Theory]
    [InlineData("Touch range '5-3' ends before it starts.", "--touches", "5-3")]
    [InlineData("Touch range 'x' is not START-END", "--touches", "x")]
    [InlineData("must start after frame 11", "--touches", "0-10,4-20")]
    [InlineData("--frames '-1': a whole number", "--frames", "-1")]
    [InlineData("--mode 'endless': use level or racing.", "--mode", "endless")]
    [InlineData("Unrecognized command or argument '--speed'.", "--speed", "2")]
    [InlineData("Required argument missing for option: '--level'.", "--level")]
    [InlineData("--frames 'abc': a whole number", "--frames", "abc")]
    [InlineData("there is no unit 9", "--unit", "9")]
    public void BadOptionsExitWithCode2AndSayWhy(string message, params string[] args)
    {
        var (code, lines, error) = Run(["--content-dir", _dir, .. args]);

        Assert.Equal(2, code);
        Assert.Contains(message, error);
        Assert.Empty(lines);
    }
}
