namespace Quorbel.Engine.Tests;

/// <summary>
/// Tests of the process-wide seedable generator run alone: every host seeds it when it starts, so a
/// host made beside them would move the sequence they pin.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessGeneratorCollection
{
    public const string Name = "Process generator";
}
