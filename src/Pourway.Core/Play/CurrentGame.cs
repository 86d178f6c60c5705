using System.Globalization;
using Pourway.Platform;

namespace Pourway.Play;

/// <summary>
/// The player's stored level number, coin balance, sound and vibration switches, animation speed and refill preview switch, and
/// the progress (CurrentGame.Progress.cs). Nothing is cached: every read goes to the preference store,
/// and writing a switch applies it to the running game at once. One per run of the game; the coin
/// counter on the screen listens to <see cref="MoneyChanged"/>.
/// </summary>
public sealed partial class CurrentGame(Engine engine)
{
    // read at every use: a host may swap its services after the game is installed
    private EngineServices services => engine.Services;

    public const string SelectedLevelKey = "SelectedLevelIndex";

    /// <summary>Suffixes for powers of 1000.</summary>
    public static readonly IReadOnlyList<string> Units =
        ["", "K", "M", "B", "T", "aa", "ab", "ac", "ad", "ae", "af", "ag", "ah", "ai", "aj", "ak", "al"];

    /// <summary>The coin balance was written: the new balance.</summary>
    public event Action<int>? MoneyChanged;

    /// <summary>The coin balance's key.</summary>
    public const string MoneyKey = "money";

    public int money
    {
        // a negative balance (a hand-edited file) reads as 0, and the level screen stores that back
        get => Math.Max(0, services.Preferences.GetInt(MoneyKey, 0));
        set
        {
            services.Preferences.SetInt(MoneyKey, value);
            MoneyChanged?.Invoke(value);
        }
    }

    /// <summary>
    /// The level being played, from 1. Every read and write goes to the preference store; a stored
    /// number below 1 (a hand-edited file) reads as level 1. Choosing a level changes only this: the
    /// furthest level reached and the wins stay as they are.
    /// </summary>
    public int selectedIndex
    {
        get => Math.Max(1, services.Preferences.GetInt(SelectedLevelKey, 1));
        set => ChooseLevel(services.Preferences, value);
    }

    /// <summary>
    /// Moves the player on to the next level, which counts as reached; at the largest level number it
    /// stays there.
    /// </summary>
    public void AdvanceLevel()
    {
        var s = selectedIndex;
        if (s < int.MaxValue) selectedIndex = s + 1;
        if (selectedIndex > furthestLevel) services.Preferences.SetInt(FurthestLevelKey, selectedIndex);
    }

    public bool vibrate
    {
        get => services.Preferences.GetInt("vibrate", 1) == 1;
        set
        {
            services.Haptics.Enabled = value;
            services.Preferences.SetInt("vibrate", value ? 1 : 0);
        }
    }

    public bool SoundFx
    {
        get => services.Preferences.GetInt("SoundFx", 1) == 1;
        set
        {
            services.Audio.MasterVolume = value ? 1f : 0f;
            services.Preferences.SetInt("SoundFx", value ? 1 : 0);
        }
    }

    /// <summary>The store's key of the animation speed: 0 normal, 1 fast.</summary>
    public const string AnimationSpeedKey = "AnimationSpeed";

    /// <summary>
    /// How much faster than normal game time runs at the fast setting: a little more than twice, so that
    /// the few frames a turn waits between its steps (the same at any pace) still leave every turn, from
    /// the tap to the board at rest, at no more than half its normal time.
    /// </summary>
    public const float FastSpeed = 2.1f;

    /// <summary>
    /// The animation speed switch: false plays the level screen's animations at their normal pace,
    /// true at <see cref="FastSpeed"/> times their pace (twice as fast, from the tap to the rest). Writing it applies it to the running game at once.
    /// </summary>
    public bool FastAnimations
    {
        get => services.Preferences.GetInt(AnimationSpeedKey, 0) == 1;
        set
        {
            engine.Time.Speed = value ? FastSpeed : 1f;
            services.Preferences.SetInt(AnimationSpeedKey, value ? 1 : 0);
        }
    }

    /// <summary>The store's key of the refill preview switch: 1 shown (the default), 0 hidden.</summary>
    public const string RefillPreviewKey = "RefillPreview";

    /// <summary>Whether the level screen shows, above each column, the pipe that will drop in next.</summary>
    public bool RefillPreview
    {
        get => services.Preferences.GetInt(RefillPreviewKey, 1) != 0;
        set => services.Preferences.SetInt(RefillPreviewKey, value ? 1 : 0);
    }

    /// <summary>The pace of game time the stored animation speed asks for (1 or <see cref="FastSpeed"/>).</summary>
    public float AnimationSpeed => FastAnimations ? FastSpeed : 1f;

    /// <summary>
    /// The short coin text: 1500 shows as "1.5K", a negative balance as "0"; a value that rounds up to
    /// 1000 of a unit shows as 1 of the next (999950 as "1M", not "1000K").
    /// </summary>
    public static string ShortMoney(double _value)
    {
        if (_value < 0) return "0";
        var i = 0;
        // the shown text rounds to one decimal: 999.95 of a unit already reads as the next unit
        while (Math.Round(_value, 1, MidpointRounding.AwayFromZero) >= 1000 && i < Units.Count - 1)
        {
            _value /= 1000;
            i++;
        }
        return _value.ToString("0.#", CultureInfo.InvariantCulture) + Units[i];
    }
}
