using Quorbel.Engine;

namespace Quorbel;

public static partial class DB
{
    /// <summary>
    /// Runs several of the store's writes as one commit: the flushes they end with are held back and
    /// the store is flushed once at the end, so a step never reaches the disk half done (coins taken
    /// without the item, a prize paid with the round still to be won). Nested calls join the outer
    /// one, and every frame is such a step already.
    /// </summary>
    public static void WriteTogether(Action writes) => PreferenceCommits.Together(writes);
}
