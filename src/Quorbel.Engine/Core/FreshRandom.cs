namespace Quorbel.Engine;

/// <summary>
/// A generator made anew for each use, seeded by the runtime from the operating system's random
/// source, so successive uses differ whatever the state of <see cref="GameRandom"/>. Nothing it
/// serves must be unpredictable (shuffles, picks, adverts), so it needs no cryptographic generator,
/// whose library would be loaded at the first use; keys that must be unpredictable use one.
/// </summary>
public sealed class FreshRandom
{
#pragma warning disable RS0030 // the one generator seeded by the runtime, and the one source of fresh keys
    readonly Random rng = new();

    /// <summary>An integer x with min &lt;= x &lt; max; min when max &lt;= min.</summary>
    public int Next(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>A fresh random key, for putting a list into random order (order by key).</summary>
    public static Guid NewKey() => Guid.NewGuid();
#pragma warning restore RS0030

    /// <summary>Returns the items in a fresh random order (a new list; the source is untouched).</summary>
    public static List<T> InRandomOrder<T>(IEnumerable<T> items) => items.OrderBy(_ => NewKey()).ToList();
}
