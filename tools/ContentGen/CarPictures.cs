using System.Text.Json;
using Dashway.Host.Numerics;
using Dashway.World.Car;

namespace Dashway.ContentGen;

/// <summary>
/// Draws one shop picture per car and colour: the PNG named by each car's Shop_Sprites entry, in the
/// colour of the matching PlayerColors swatch, from the car's own design; and its outline
/// ("Shop/Car{i}_Outline"), shown while the car is not owned.
/// </summary>
internal static class CarPictures
{
    private const int Width = 256, Height = 128;

    /// <summary>Reads the car list from <paramref name="content"/> and writes the pictures under <paramref name="output"/>.</summary>
    public static int WriteAll(string content, string output)
    {
        var settingPath = Path.Combine(content, "settings", "PlayerSetting.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(settingPath), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var colours = doc.RootElement.GetProperty("PlayerColors").EnumerateArray().Select(e => e.GetString() ?? "").ToArray();
        int written = 0;
        int id = 0;
        foreach (var car in doc.RootElement.GetProperty("Players").EnumerateArray())
        {
            var design = CarDesigns.For(id);
            int c = 0;
            foreach (var sprite in car.GetProperty("Shop_Sprites").EnumerateArray())
            {
                var path = sprite.GetString() ?? throw new InvalidDataException($"Players[{id}].Shop_Sprites[{c}] is not a path.");
                if (c >= colours.Length || !Color4.TryParseHtml(colours[c], out var colour))
                    throw new InvalidDataException($"PlayerColors[{c}] is missing or not a colour.");
                var file = Path.Combine(output, path + ".png");
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, PngWriter.Encode(Width, Height, Silhouette.Draw(design, colour, Width, Height)));
                written++;
                c++;
            }
            // A car not owned yet shows as its outline: white, the shop tints it.
            var outlineFile = Path.Combine(output, "Shop", $"Car{id}_Outline.png");
            Directory.CreateDirectory(Path.GetDirectoryName(outlineFile)!);
            File.WriteAllBytes(outlineFile, PngWriter.Encode(Width, Height, Silhouette.Draw(design, Color4.White, Width, Height, outline: true)));
            written++;
            id++;
        }
        Console.WriteLine($"{written} shop pictures written under {output}.");
        return written;
    }
}
