using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Dashway.Tests.Release;

/// <summary>
/// THIRD-PARTY-NOTICES names every package the program ships (as its build lists them in the app's
/// deps.json) and every font in the content, each with a licence text: a new dependency without a
/// notice fails here.
/// </summary>
public class NoticesTests
{
    [Fact]
    public void EveryShippedPackageAndFontHasANoticeWithItsLicence()
    {
        var root = RepoRoot();
        var notices = File.ReadAllText(Path.Combine(root, "THIRD-PARTY-NOTICES"));
        var shipped = ShippedPackages(File.ReadAllText(AppDeps(root)));
        Assert.Contains("Raylib-cs", shipped); // the list is read, not empty
        var fonts = Directory.EnumerateFiles(Path.Combine(root, "content"), "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
            .Select(f => Path.GetFileName(f)).ToList();
        Assert.NotEmpty(fonts);

        Assert.Empty(Missing(shipped.Concat(fonts), notices));
        Assert.True(File.Exists(Path.Combine(root, "LICENSE")), "The project has no LICENSE.");
    }

    [Fact]
    public void APackageWithoutANoticeOrASectionWithoutLicenceTextIsFound()
    {
        const string notices = """
            ## Alpha 1.0, Alpha.Core 1.0
            Permission is hereby granted, free of charge, to any person obtaining a copy of this software,
            to deal in the Software without restriction. THE SOFTWARE IS PROVIDED "AS IS", WITHOUT WARRANTY
            OF ANY KIND. This licence text is long enough to count as one.
            ## Beta 2.0
            (text to follow)
            """;
        // "Alpha.Co" is not "Alpha.Core": names are matched whole.
        Assert.Equal(["Beta", "Gamma", "Alpha.Co"], Missing(["Alpha", "Alpha.Core", "Beta", "Gamma", "Alpha.Co"], notices));
    }

    /// <summary>The names without a "## " heading that names them whole and is followed by a licence text.</summary>
    private static List<string> Missing(IEnumerable<string> names, string notices)
    {
        var sections = new List<(string[] Names, string Body)>();
        var parts = ("\n" + notices.Replace("\r\n", "\n")).Split("\n## ");
        foreach (var part in parts.Skip(1))
        {
            int nl = part.IndexOf('\n');
            var heading = nl < 0 ? part : part[..nl];
            var body = nl < 0 ? "" : part[(nl + 1)..];
            var words = heading.Split([' ', ',', '(', ')', '/'], StringSplitOptions.RemoveEmptyEntries);
            sections.Add((words, body));
        }
        return names.Where(n => !sections.Any(s => s.Names.Contains(n, StringComparer.Ordinal) && HasLicenceText(s.Body))).ToList();
    }

    private static bool HasLicenceText(string body) =>
        body.Length >= 200 && (body.Contains("Permission", StringComparison.Ordinal) || body.Contains("License", StringComparison.Ordinal)
            || body.Contains("public domain", StringComparison.OrdinalIgnoreCase));

    /// <summary>The packages of a deps.json (its "libraries" of type "package"), by id.</summary>
    private static List<string> ShippedPackages(string depsJson)
    {
        using var doc = JsonDocument.Parse(depsJson);
        var list = new List<string>();
        foreach (var lib in doc.RootElement.GetProperty("libraries").EnumerateObject())
        {
            if (lib.Value.GetProperty("type").GetString() == "package") list.Add(lib.Name[..lib.Name.IndexOf('/')]);
        }
        return list;
    }

    // tests/Dashway.Tests/bin/<cfg>/net10.0 → src/Dashway.App/bin/<cfg>/net10.0/Dashway.App.deps.json
    private static string AppDeps(string root)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var path = Path.Combine(root, "src", "Dashway.App", "bin", here.Parent!.Name, here.Name, "Dashway.App.deps.json");
        Assert.True(File.Exists(path), $"The program is not built: {path}");
        return path;
    }

    private static string RepoRoot([CallerFilePath] string here = "") => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));
}
