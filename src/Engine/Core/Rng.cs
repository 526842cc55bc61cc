namespace Quorbit.Engine;

/// <summary>The four 32-bit words of the global generator's state.</summary>
public readonly record struct RngState(uint X, uint Y, uint Z, uint W);

/// <summary>
/// The one global seeded generator: xorshift128 with four 32-bit words. Every client must draw
/// exactly this sequence, or one daily seed gives players different mazes.
/// </summary>
public static class Rng
{
    static uint x, y, z, w;

    static Rng() => InitState(Environment.TickCount);

    /// <summary>Seeds the generator: x = seed, then each word is the previous times 1812433253 plus 1.</summary>
    public static void InitState(int seed)
    {
        x = unchecked((uint)seed);
        y = unchecked(x * 1812433253u + 1u);
        z = unchecked(y * 1812433253u + 1u);
        w = unchecked(z * 1812433253u + 1u);
    }

    public static RngState State
    {
        get => new(x, y, z, w);
        set { x = value.X; y = value.Y; z = value.Z; w = value.W; }
    }

    /// <summary>Advances the state and returns the next 32-bit word.</summary>
    public static uint NextUInt()
    {
        uint t = x ^ (x << 11);
        x = y; y = z; z = w;
        w = w ^ (w >> 19) ^ t ^ (t >> 8);
        return w;
    }

    /// <summary>
    /// Integer draw with the upper bound excluded. When max is below min the range is mirrored
    /// (min - next % (min - max)); when they are equal the result is min. One word is consumed in
    /// every case.
    /// </summary>
    public static int Range(int min, int max)
    {
        uint next = NextUInt();
        if (max > min)
            return (int)(min + (long)(next % (ulong)((long)max - min)));
        if (max < min)
            return (int)(min - (long)(next % (ulong)((long)min - max)));
        return min;
    }

    /// <summary>Float draw: min + (max - min) * ((next &amp; 0x7FFFFF) / 8388607).</summary>
    public static float Range(float min, float max)
    {
        uint next = NextUInt();
        return min + (max - min) * ((next & 0x7FFFFFu) / 8388607f);
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);
}
