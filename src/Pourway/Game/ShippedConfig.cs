using Pourway.Platform.Drawing;

namespace Pourway.Game;

/// <summary>
/// The configuration the game ships with. The level colours are chosen to stay apart from each other and
/// from an empty pipe, also one lit by its shine, for players with any of the three dichromacies (checked
/// under a simulation of each), and every liquid is lighter than an empty pipe; every colour also has a
/// symbol of its own, on its goal icon, its valve, its jars and the hubs of the pipes it fills.
/// Filled tubes and valve bodies show the colour itself, the liquid (and the valve wheel) a lighter tint
/// of it, and the tile under a filled pipe a dark wash of it.
/// </summary>
public static class ShippedConfig
{
    /// <summary>Names of the colour indices, for level designers (index 0 is the neutral colour).</summary>
    public static readonly string[] ColorNames =
        ["neutral", "orange", "sky blue", "green", "yellow", "blue", "vermilion", "pink"];

    /// <summary>The level screen's backdrop, behind the board.</summary>
    public static readonly Color Background = Color.FromHex("#161B2E");

    /// <summary>
    /// The neutral tube and tile of an empty pipe (colour index 0): the tube stands off its tile and the
    /// backdrop at a contrast of at least 3:1, and is darker than any liquid.
    /// </summary>
    public static readonly Color NeutralTube = Color.FromHex("#5E687E");
    public static readonly Color NeutralTile = Color.FromHex("#131722");

    /// <summary>The hue of each colour index: entry 0 the neutral liquid, then the level colours.</summary>
    public static readonly string[] Hues =
        ["#C9D1E0", "#E4CF0F", "#42DCFF", "#009F58", "#FFFFAF", "#6D7AFF", "#FF3A00", "#ED949F"];

    public static GameConfig Create()
    {
        var config = new GameConfig
        {
            animationSpeed = 3.0f,
            waitBeforeBlastDuration = 0.5f,
            waitBeforeFallingDuration = 0.5f,
        };
        for (var i = 0; i < Hues.Length; i++)
        {
            var hue = Color.FromHex(Hues[i]);
            var liquid = i == 0 ? hue : Color.Lerp(hue, Color.White, 0.3f);
            config._cellColors.Add(liquid);
            if (i == 0)
            {
                config._pipeColors.Add(NeutralTube);
                config._pipeGroundColors.Add(NeutralTile);
            }
            else
            {
                config._pipeColors.Add(hue);
                config._pipeGroundColors.Add(Color.Lerp(NeutralTile, hue, 0.3f));
            }
            config._targetImages.Add(TargetIcons.Create(i, hue));
        }
        return config;
    }
}
