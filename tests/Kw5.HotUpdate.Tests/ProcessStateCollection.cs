namespace Kw5.HotUpdate.Tests;

/// <summary>
/// Tests that change process-wide state (application facts, static registries, the release manager)
/// join this collection; its members never run beside each other or beside other collections.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "process state";
}
