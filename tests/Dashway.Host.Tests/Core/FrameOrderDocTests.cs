/*
 * Keeps the frame order written in docs/host.md equal to the order the host walks. The test finds
 * the repository, cuts out one section of the document, reads two numbered lists from it and
 * compares them with FrameOrder and FixedStepOrder. A change to either order or to the phase names
 * must therefore be made in the document too.
 */
using System.Text.RegularExpressions;

namespace Dashway.Host.Tests.Core;

public class FrameOrderDocTests
{
    [Fact]
    public void DocsHostListsTheFrameAndFixedStepOrdersTheHostWalks()
    {
        var lines = File.ReadAllLines(Path.Combine(RepoRoot(), "docs", "host.md"));
        int start = Array.FindIndex(lines, l => l.Trim() == "## Frame order");
        Assert.True(start >= 0, "docs/host.md has no \"## Frame order\" section");
        // The search starts below the heading so that it does not find the heading itself. It
        // gives -1 when this is the last section, and the slice then runs to the end of the
        // document.
        int end = Array.FindIndex(lines, start + 1, l => l.StartsWith("## ", StringComparison.Ordinal));
        var section = lines[(start + 1)..(end < 0 ? lines.Length : end)];

        // Two numbered lists: the frame's, then the fixed step's; each item opens with its phase in backticks.
        var lists = new List<List<string>>();
        // Only a line that starts with a number, a full stop, a space and a word in backticks
        // counts, so indented items and plain text are passed over.
        var item = new Regex(@"^(\d+)\. `(\w+)`");
        foreach (var line in section)
        {
            var m = item.Match(line);
            if (!m.Success) continue;
            // Number 1 opens a new list. The first item found has to be a 1, or there is no list
            // yet to add to.
            if (m.Groups[1].Value == "1") lists.Add(new List<string>());
            lists[^1].Add(m.Groups[2].Value);
        }
        Assert.Equal(2, lists.Count);
        Assert.Equal(GameHost.FrameOrder.Select(p => p.ToString()), lists[0]);
        Assert.Equal(GameHost.FixedStepOrder.Select(p => p.ToString()), lists[1]);

        // Every phase is walked somewhere: one added to the enum alone would never run.
        Assert.Empty(Enum.GetValues<FramePhase>().Except(GameHost.FrameOrder.Concat(GameHost.FixedStepOrder)));
    }

    /// <summary>
    /// Climbs from the test's output folder until a folder holds the solution file, so the test
    /// does not depend on the working directory.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Dashway.sln"))) return dir.FullName;
        }
        // Reached when the top of the drive has no parent. The message says where the climb began.
        throw new DirectoryNotFoundException("no Dashway.sln above " + AppContext.BaseDirectory);
    }
}
