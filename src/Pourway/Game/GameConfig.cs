using Pourway.Platform.Drawing;
using Pourway.Play;

namespace Pourway.Game;

/// <summary>
/// The game's configuration record: colour tables indexed by colour index (0 is the neutral colour of
/// an empty pipe; level colours start at 1), the goal icons, and the timing of the jar sequence.
/// Each level scene has its own; the board and its pieces read it through the level's context.
/// </summary>
public sealed class GameConfig
{
    public float animationSpeed;
    public float waitBeforeBlastDuration;
    public float waitBeforeFallingDuration;
    public List<Color> _cellColors = new();
    public List<Sprite> _targetImages = new();
    public List<Color> _pipeGroundColors = new();
    public List<Color> _pipeColors = new();

    public GameConfig()
    {
        waitBeforeFallingDuration = 0.5f;
        animationSpeed = 3.0f;
        waitBeforeBlastDuration = 0.5f;
    }

    /// <summary>Liquid colours: the valve wheel, the liquid shown running and the water of a jar.</summary>
    public List<Color> CellColors => _cellColors;

    /// <summary>Tube colours of pipes, valve bodies, jar slots and blast particles.</summary>
    public List<Color> PipeColors => _pipeColors;

    /// <summary>The tile (ground) colours of pipes.</summary>
    public List<Color> PipeGroundColors => _pipeGroundColors;

    /// <summary>Goal icons, by target colour.</summary>
    public List<Sprite> TargetImages => _targetImages;

    public float AnimationSpeed => animationSpeed;

    public float WaitBeforeBlastDuration => waitBeforeBlastDuration;

    public float WaitBeforeFallingDuration => waitBeforeFallingDuration;

    /// <summary>The number of colour indices every list covers (the smallest list decides).</summary>
    public int PaletteSize => Math.Min(Math.Min(_cellColors.Count, _pipeColors.Count), _pipeGroundColors.Count);

    /// <summary>What this configuration offers a level file, with <paramref name="templateCount"/> pipe templates.</summary>
    public LevelRules LevelRules(int templateCount) => new(templateCount, PaletteSize, _targetImages.Count);
}
