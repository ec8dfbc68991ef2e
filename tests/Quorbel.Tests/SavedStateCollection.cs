namespace Quorbel.Tests;

/// <summary>
/// Tests of the game's saved state run one after another, and alone: DB's fields are the one state the
/// game keeps for the whole process, bound to one game at a time (and every host seeds the process's
/// generator). Every other test runs side by side on a game of its own.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SavedStateCollection
{
    public const string Name = "Saved state";
}
