/*
 * Runs the content generator's Main in the test process and compares its files byte for byte with
 * those in the content folder under Root. Output goes to a folder with a fresh GUID in its name;
 * xUnit builds a new instance for each case and disposes it afterwards, which removes that folder.
 */
using Dashway.TrackGen;
using Program = Dashway.ContentGen.Program;

namespace Dashway.Tests.Tools;

/// <summary>The content generator writes elsewhere when asked and gives the bytes that ship.</summary>
public sealed class ContentGenTests : IDisposable
{
    private static readonly string Root = Generator.FindRoot(AppContext.BaseDirectory);
    private readonly string _out = Path.Combine(Path.GetTempPath(), "dashway-contentgen-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cases that write nothing leave no folder, and Delete would throw on a missing one.
        if (Directory.Exists(_out)) Directory.Delete(_out, recursive: true);
    }

    [Fact]
    public void EveryCommandWritesUnderOutTheFilesThatShip()
    {
        var content = Path.Combine(Root, "content");
        Assert.Equal(0, Program.Main(["all", "--content", content, "--out", _out]));
        var files = Directory.GetFiles(_out, "*", SearchOption.AllDirectories);
        // The loop below would pass on an empty list, so at least 31 files are required first.
        Assert.True(files.Length > 30, $"only {files.Length} files written");
        foreach (var file in files)
        {
            var shipped = Path.Combine(content, Path.GetRelativePath(_out, file));
            Assert.True(File.Exists(shipped), $"{shipped} is written by the generator but not shipped");
            Assert.True(File.ReadAllBytes(shipped).AsSpan().SequenceEqual(File.ReadAllBytes(file)),
                $"{shipped} differs from what the generator writes: run it again (dotnet run --project tools/ContentGen -- all)");
        }
        // The loop sees only files that were written, so expected outputs are named here;
        // Path.Exists accepts both the folders and the single PNG.
        foreach (var sub in new[] { "Shop", "UI/Shop", "UI/ChooseLevel", "Textures/MapGrid.png", "Assets/Dashway/Resources/Sound", "Assets/Dashway/Resources/Music" })
            Assert.True(Path.Exists(Path.Combine(_out, sub)), sub + " was not written");
    }

    [Theory]
    [InlineData(new[] { "--help" }, 0)]
    [InlineData(new[] { "sounds", "--help" }, 0)]
    [InlineData(new string[0], 2)]
    [InlineData(new[] { "paint" }, 2)]
    [InlineData(new[] { "cars", "--colour" }, 2)]
    public void HelpAndBadCommands(string[] args, int exit) => Assert.Equal(exit, Program.Main(args));
}
