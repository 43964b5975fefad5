using Dashway.Host;

namespace TernBasic.UI;

/// <summary>A digit font: ten pictures, one per digit, set on the screen. Main thread only.</summary>
public sealed class NumFont : Component
{
    public Picture? num_0, num_1, num_2, num_3, num_4, num_5, num_6, num_7, num_8, num_9;

    /// <summary>The picture of digit <paramref name="num"/> (0–9); null for anything else.</summary>
    public Picture? NumSprite(int num) => num switch
    {
        0 => num_0, 1 => num_1, 2 => num_2, 3 => num_3, 4 => num_4,
        5 => num_5, 6 => num_6, 7 => num_7, 8 => num_8, 9 => num_9,
        _ => null,
    };

    /// <summary>Replaces the picture named by the one-character text "0" … "9"; other texts are ignored.</summary>
    public void SetSprite(string num, Picture? sprite)
    {
        switch (num)
        {
            case "0": num_0 = sprite; break;
            case "1": num_1 = sprite; break;
            case "2": num_2 = sprite; break;
            case "3": num_3 = sprite; break;
            case "4": num_4 = sprite; break;
            case "5": num_5 = sprite; break;
            case "6": num_6 = sprite; break;
            case "7": num_7 = sprite; break;
            case "8": num_8 = sprite; break;
            case "9": num_9 = sprite; break;
        }
    }

    protected override void OnDestroy()
    {
        num_0 = num_1 = num_2 = num_3 = num_4 = num_5 = num_6 = num_7 = num_8 = num_9 = null;
    }
}
