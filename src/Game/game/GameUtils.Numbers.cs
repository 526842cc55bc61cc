namespace Corvane.Quorbit;

public static partial class GameUtils
{
    /// <summary>
    /// <paramref name="value"/> + <paramref name="change"/>, held at <see cref="int.MaxValue"/> or
    /// <see cref="int.MinValue"/> instead of wrapping round to the other end of the range.
    /// </summary>
    public static int SaturatingAdd(int value, int change) => (int)Math.Clamp((long)value + change, int.MinValue, int.MaxValue);
}
