namespace Ordane.Engine.Tests;

/// <summary>
/// Every engine test touches process-wide state (the current player, the log listeners), so they all
/// run in this one collection, one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "engine";
}