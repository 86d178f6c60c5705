using System.Globalization;
using Pourway.Platform;

namespace Pourway.Screens;

using Level = Pourway.Level.Level;

/// <summary>
/// The player's stored coin balance and sound and vibration switches. Nothing is cached: every read
/// goes to the preference store, and writing a switch applies it to the running game at once.
/// </summary>
public static class CurrentGame
{
    /// <summary>Suffixes for powers of 1000.</summary>
    public static readonly IReadOnlyList<string> Units =
        ["", "K", "M", "B", "T", "aa", "ab", "ac", "ad", "ae", "af", "ag", "ah", "ai", "aj", "ak", "al"];

    private static EngineServices Services => Engine.Require.Services;

    public static int money
    {
        // a negative balance (a hand-edited file) reads as 0, and the level screen stores that back
        get => Math.Max(0, Services.Preferences.GetInt("money", 0));
        set
        {
            Services.Preferences.SetInt("money", value);
            if (Level.Instance?.moneyText is { } label) label.Text = ShortMoney(value);
        }
    }

    public static bool vibrate
    {
        get => Services.Preferences.GetInt("vibrate", 1) == 1;
        set
        {
            Services.Haptics.Enabled = value;
            Services.Preferences.SetInt("vibrate", value ? 1 : 0);
        }
    }

    public static bool SoundFx
    {
        get => Services.Preferences.GetInt("SoundFx", 1) == 1;
        set
        {
            Services.Audio.MasterVolume = value ? 1f : 0f;
            Services.Preferences.SetInt("SoundFx", value ? 1 : 0);
        }
    }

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
