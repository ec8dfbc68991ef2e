namespace Quorbel.Engine;

/// <summary>
/// The process-wide seedable generator: one <see cref="SeededGenerator"/> (its algorithm is fixed there)
/// behind static calls. Work that must not touch the process-wide state (the tournament service
/// rebuilds holes on its own threads) makes a generator of its own.
/// </summary>
public static class GameRandom
{
    /// <summary>The generator behind the static calls, in the state of seed 0 until seeded; main thread only.</summary>
    /// <remarks>
    /// Process fact: the seedable generator is the process's, as the game's rules make it (a seed
    /// given at one place draws the holes elsewhere); every host seeds it when it opens its game.
    /// </remarks>
    public static SeededGenerator Shared { get; } = new(0);

    /// <summary>Re-seeds the generator.</summary>
    public static void InitState(int seed) => Shared.InitState(seed);

    /// <summary>An integer x with min &lt;= x &lt; max; min when max &lt;= min.</summary>
    public static int Range(int min, int max) => Shared.Range(min, max);

    /// <summary>The next raw 32-bit output.</summary>
    public static uint Next() => Shared.Next();
}
