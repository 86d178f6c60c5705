namespace Pourway.Platform.Data;

/// <summary>How numbers in level files become whole numbers.</summary>
public static class NumberConversion
{
    /// <summary>
    /// Finite values are truncated toward zero and clamped to the int range;
    /// both infinities give <see cref="int.MinValue"/>; NaN gives 0.
    /// </summary>
    public static int ToInt32(double value)
    {
        if (double.IsNaN(value))
        {
            return 0;
        }
        if (double.IsInfinity(value))
        {
            return int.MinValue;
        }

        double whole = Math.Truncate(value);
        if (whole >= int.MaxValue)
        {
            return int.MaxValue;
        }
        if (whole <= int.MinValue)
        {
            return int.MinValue;
        }
        return (int)whole;
    }
}
