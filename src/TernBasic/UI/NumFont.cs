using Dashway.Host.Assets;
using Dashway.Host.SceneGraph;

namespace TernBasic.UI;

/// <summary>A digit font: ten pictures, one per digit, set on the screen. Main thread only.</summary>
public sealed class NumFont : Component
{
    public Picture? num_0, Num_1, Num_2, Num_3, Num_4, Num_5, Num_6, Num_7, Num_8, num_9;

    /// <summary>The picture of digit <paramref name="num"/> (0–9); null for anything else.</summary>
    public Picture? NumSprite(int num) => num switch
    {
        0 => num_0,
        1 => Num_1,
        2 => Num_2,
        3 => Num_3,
        4 => Num_4,
        5 => Num_5,
        6 => Num_6,
        7 => Num_7,
        8 => Num_8,
        9 => num_9,
        _ => null,
    };

    /// <summary>Replaces the picture named by the one-character text "0" … "9"; other texts are ignored.</summary>
    public void SetSprite(string num, Picture? sprite)
    {
        switch (num)
        {
            case "0": num_0 = sprite; break;
            case "1": Num_1 = sprite; break;
            case "2": Num_2 = sprite; break;
            case "3": Num_3 = sprite; break;
            case "4": Num_4 = sprite; break;
            case "5": Num_5 = sprite; break;
            case "6": Num_6 = sprite; break;
            case "7": Num_7 = sprite; break;
            case "8": Num_8 = sprite; break;
            case "9": num_9 = sprite; break;
        }
    }

    protected override void OnDestroy()
    {
        num_0 = Num_1 = Num_2 = Num_3 = Num_4 = Num_5 = Num_6 = Num_7 = Num_8 = num_9 = null;
    }
}
