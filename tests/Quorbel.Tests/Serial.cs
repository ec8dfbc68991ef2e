namespace Quorbel.Tests;

/// <summary>Tests that touch process-wide state (DB, Platform, GameRandom) run one after another.</summary>
[CollectionDefinition("Serial", DisableParallelization = true)]
public sealed class SerialCollection;
