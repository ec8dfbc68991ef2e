namespace Quorbel;

/// <summary>
/// The avatar items: each kind with its item count and the ids owned from the start, in list order.
/// A player's avatar fields name items of it, and the tournament service refuses a player whose item
/// numbers are outside it.
/// </summary>
public static class ItemCatalogue
{
    /// <summary>The kinds in list order, each with its item count and the items owned from the start.</summary>
    public static IReadOnlyList<(string type, int count, int[] owned)> Kinds { get; } =
    [
        ("hair", 34, [0, 9, 29]),
        ("bg", 4, [0]),
        ("eyes", 12, [0, 2]),
        ("brows", 12, [0, 2]),
        ("shirt", 5, [3, 4]),
        ("beard", 6, [0, 2]),
        ("glasses", 7, [0, 3]),
        ("mouth", 12, [1, 2]),
    ];

    /// <summary>How many items the catalogue has of a kind ("hair", "bg", ...); 0 for an unknown kind.</summary>
    public static int ItemCount(string type)
    {
        foreach (var kind in Kinds)
            if (kind.type == type) return kind.count;
        return 0;
    }
}
