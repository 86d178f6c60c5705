using Pourway.Platform.Drawing;

namespace Pourway.Level;

/// <summary>
/// The game's configuration record: colour tables indexed by colour index (0 is the neutral colour of
/// an empty pipe; level colours start at 1), the goal icons, and the timing of the jar sequence.
/// Code reads it through the class-wide accessors, which return the current level's record.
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

    private static GameConfig Current =>
        Level.GameConfig ?? throw new InvalidOperationException("The configuration is read through a running level.");

    /// <summary>Liquid colours: the valve wheel, the liquid shown running and the water of a jar.</summary>
    public static List<Color> CellColors => Current._cellColors;

    /// <summary>Tube colours of pipes, valve bodies, jar slots and blast particles.</summary>
    public static List<Color> PipeColors => Current._pipeColors;

    /// <summary>The tile (ground) colours of pipes.</summary>
    public static List<Color> PipeGroundColors => Current._pipeGroundColors;

    /// <summary>Goal icons, by target colour.</summary>
    public static List<Sprite> TargetImages => Current._targetImages;

    public static float AnimationSpeed => Current.animationSpeed;

    public static float WaitBeforeBlastDuration => Current.waitBeforeBlastDuration;

    public static float WaitBeforeFallingDuration => Current.waitBeforeFallingDuration;

    /// <summary>The number of colour indices every list covers (the smallest list decides).</summary>
    public int PaletteSize => Math.Min(Math.Min(_cellColors.Count, _pipeColors.Count), _pipeGroundColors.Count);
}
