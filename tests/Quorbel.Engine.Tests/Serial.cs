namespace Quorbel.Engine.Tests;

/// <summary>Tests that touch process-wide state (Platform, GameRandom, the running engine).</summary>
[CollectionDefinition("Serial", DisableParallelization = true)]
public sealed class SerialCollection;
