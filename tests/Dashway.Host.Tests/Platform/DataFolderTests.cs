/*
 * Checks that DataFolder turns a caller's name into a path below its root and reports file trouble
 * through return values and the log. The path test puts one input through both TryGetPath and the
 * throwing GetPath, so the two must agree on what is refused. Each test works in its own
 * TempDataFolder, which is deleted at the end, so no file carries over from one run to the next.
 */
using Dashway.Host.Platform;

namespace Dashway.Host.Tests.Platform;

public class DataFolderTests
{
    /// <summary>
    /// A null expectation means the name is refused. Leading separators are dropped and backslashes
    /// count as separators, while a ".." segment is refused even in "a/../b.dat", which would still
    /// end inside the root.
    /// </summary>
    [Theory]
    [InlineData("MyRecord/0_1.dat", "MyRecord/0_1.dat")]
    [InlineData("/MyRecord/0_1.dat", "MyRecord/0_1.dat")]
    [InlineData("\\TargetRecord\\2_3.dat", "TargetRecord/2_3.dat")]
    [InlineData("/etc/passwd", "etc/passwd")]
    [InlineData("a/./b.dat", "a/b.dat")]
    [InlineData("../outside.dat", null)]
    [InlineData("MyRecord/../../outside.dat", null)]
    [InlineData("a/../b.dat", null)]
    [InlineData("..", null)]
    [InlineData("C:\\Windows\\x.dat", null)]
    [InlineData("//server/share/x", "server/share/x")]
    [InlineData("", null)]
    [InlineData("/", null)]
    [InlineData("a\0b", null)]
    public void PathsStayUnderTheRoot(string given, string? expected)
    {
        using var dir = new TempDataFolder();
        var folder = new DataFolder(dir.Root);

        bool ok = folder.TryGetPath(given, out var full);

        Assert.Equal(expected is not null, ok);
        if (expected is null)
        {
            Assert.Throws<ArgumentException>(() => folder.GetPath(given));
            return;
        }
        Assert.Equal(Path.Combine(dir.Root, expected.Replace('/', Path.DirectorySeparatorChar)), full);
    }

    [Fact]
    public void ReadWriteExistsDeleteWithoutThrowing()
    {
        using var dir = new TempDataFolder();
        var log = new CapturedLog();
        var folder = new DataFolder(dir.Root, log.Log);

        Assert.Null(folder.ReadAllBytes("MyRecord/0_0.dat"));
        Assert.False(folder.Exists("MyRecord/0_0.dat"));
        Assert.True(folder.WriteAllBytes("/MyRecord/0_0.dat", [1, 2, 3]));
        Assert.True(folder.Exists("MyRecord/0_0.dat"));
        Assert.Equal(new byte[] { 1, 2, 3 }, folder.ReadAllBytes("MyRecord/0_0.dat"));
        Assert.True(folder.WriteAllText("MyRecord/0_0.dat", "昵称"));
        // The text replaces the three bytes written before, and the leading slash must lead to the
        // same file as the plain name.
        Assert.Equal("昵称", folder.ReadAllText("/MyRecord/0_0.dat"));
        Assert.False(File.Exists(dir.PathOf("MyRecord/0_0.dat.tmp")));
        Assert.True(folder.Delete("MyRecord/0_0.dat"));
        Assert.False(folder.Exists("MyRecord/0_0.dat"));
        // Deleting a file that is already gone counts as success and logs no error.
        Assert.True(folder.Delete("MyRecord/0_0.dat"));
        Assert.Empty(log.Errors);

        // Refused paths and a folder where a file should be are reported, not thrown.
        Assert.False(folder.WriteAllBytes("../escape.dat", [1]));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(dir.Root)!, "escape.dat")));
        Assert.Null(folder.ReadAllBytes("../escape.dat"));
        Directory.CreateDirectory(dir.PathOf("MyRecord/taken.dat"));
        Assert.False(folder.WriteAllBytes("MyRecord/taken.dat", [1]));
        // One error each for the refused write, the refused read and the write onto a directory.
        Assert.Equal(3, log.Errors.Count());
    }
}
