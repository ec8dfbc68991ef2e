#pragma warning disable RS0030 // the one place that may use System.Random
namespace Quorbel.Engine;

/// <summary>
/// A generator made anew for each use, seeded from the operating system's entropy, so successive
/// uses differ whatever the state of <see cref="GameRandom"/>.
/// </summary>
public sealed class FreshRandom
{
    readonly Random rng = new(System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue));

    /// <summary>An integer x with min &lt;= x &lt; max; min when max &lt;= min.</summary>
    public int Next(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>A fresh random key, for putting a list into random order (order by key).</summary>
    public static Guid NewKey() => Guid.NewGuid();

    /// <summary>Returns the items in a fresh random order (a new list; the source is untouched).</summary>
    public static List<T> InRandomOrder<T>(IEnumerable<T> items) => items.OrderBy(_ => NewKey()).ToList();
}
