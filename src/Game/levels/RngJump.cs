using Quorbit.Engine;

namespace Corvane.Quorbit;

/// <summary>
/// Moves the global generator forward by any number of draws without making them. xorshift128 is
/// linear over GF(2): one step is a 128 x 128 bit matrix, so n steps are the product of the
/// matrices for the powers of two set in n. Counts are taken modulo the period 2^128 - 1.
/// </summary>
internal static class RngJump
{
    // Below this many steps, stepping is cheaper than the matrix products.
    const int DirectStepLimit = 2048;

    /// <summary>The number of draws one step of the generator makes; every draw consumes one word.</summary>
    public static void Advance(UInt128 steps)
    {
        if (steps < DirectStepLimit)
        {
            for (int i = 0; i < (int)steps; i++)
                Rng.NextUInt();
            return;
        }
        Rng.State = Unpack(Jump(Pack(Rng.State), steps));
    }

    /// <summary>The state <paramref name="steps"/> draws after <paramref name="state"/>.</summary>
    public static RngState Jumped(RngState state, UInt128 steps) => Unpack(Jump(Pack(state), steps));

    static UInt128 Jump(UInt128 state, UInt128 steps)
    {
        for (int k = 0; k < 128 && steps != 0; k++, steps >>= 1)
        {
            if ((steps & 1) != 0)
                state = Apply(Power(k), state);
        }
        return state;
    }

    static UInt128 Pack(RngState s)
        => s.X | ((UInt128)s.Y << 32) | ((UInt128)s.Z << 64) | ((UInt128)s.W << 96);

    static RngState Unpack(UInt128 v)
        => new((uint)v, (uint)(v >> 32), (uint)(v >> 64), (uint)(v >> 96));

    // One step of the generator on a packed state (the same arithmetic as Rng.NextUInt).
    static UInt128 Step(UInt128 v)
    {
        uint x = (uint)v, y = (uint)(v >> 32), z = (uint)(v >> 64), w = (uint)(v >> 96);
        uint t = x ^ (x << 11);
        x = y; y = z; z = w;
        w = w ^ (w >> 19) ^ t ^ (t >> 8);
        return Pack(new RngState(x, y, z, w));
    }

    // Matrix given by its columns: column j is the image of the state with only bit j set.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static UInt128 Apply(UInt128[] columns, UInt128 v)
    {
        UInt128 result = 0;
        ulong lo = (ulong)v, hi = (ulong)(v >> 64);
        while (lo != 0)
        {
            result ^= columns[System.Numerics.BitOperations.TrailingZeroCount(lo)];
            lo &= lo - 1;
        }
        while (hi != 0)
        {
            result ^= columns[64 + System.Numerics.BitOperations.TrailingZeroCount(hi)];
            hi &= hi - 1;
        }
        return result;
    }

    // powers[k] is the matrix of 2^k steps, made when first needed (most jumps need few of them).
    static readonly UInt128[]?[] powers = new UInt128[128][];
    static readonly object gate = new();

    static UInt128[] Power(int k)
    {
        UInt128[]? known = Volatile.Read(ref powers[k]);
        if (known is not null)
            return known;
        lock (gate)
        {
            if (powers[0] is null)
            {
                var one = new UInt128[128];
                for (int j = 0; j < 128; j++)
                    one[j] = Step(UInt128.One << j);
                powers[0] = one;
            }
            for (int i = 1; i <= k; i++)
            {
                if (powers[i] is not null)
                    continue;
                UInt128[] previous = powers[i - 1]!;
                var square = new UInt128[128];
                for (int j = 0; j < 128; j++)
                    square[j] = Apply(previous, previous[j]);
                Volatile.Write(ref powers[i], square);
            }
            return powers[k]!;
        }
    }
}
