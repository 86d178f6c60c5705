using Pourway.Platform.Drawing;

namespace Pourway.Game;

/// <summary>
/// The configuration the game ships with. The level colours are the Okabe–Ito palette, chosen to stay
/// apart for players with colour-vision deficiencies; every colour also has a goal icon of its own shape.
/// Filled tubes and valve bodies show the colour itself, the liquid (and the valve wheel) a lighter tint
/// of it, and the tile under a filled pipe a dark wash of it.
/// </summary>
public static class ShippedConfig
{
    /// <summary>Names of the colour indices, for level designers (index 0 is the neutral colour).</summary>
    public static readonly string[] ColorNames =
        ["neutral", "orange", "sky blue", "green", "yellow", "blue", "vermilion", "purple"];

    /// <summary>The neutral tube and tile of an empty pipe (colour index 0).</summary>
    /// <summary>The level screen's backdrop, behind the board.</summary>
    public static readonly Color Background = Color.FromHex("#161B2E");

    public static readonly Color NeutralTube = Color.FromHex("#7E889C");
    public static readonly Color NeutralTile = Color.FromHex("#2B3146");

    private static readonly string[] Liquids =
        ["#C9D1E0", "#E69F00", "#56B4E9", "#009E73", "#F0E442", "#0072B2", "#D55E00", "#CC79A7"];

    public static GameConfig Create()
    {
        var config = new GameConfig
        {
            animationSpeed = 3.0f,
            waitBeforeBlastDuration = 0.5f,
            waitBeforeFallingDuration = 0.5f,
        };
        for (var i = 0; i < Liquids.Length; i++)
        {
            var hue = Color.FromHex(Liquids[i]);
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
