namespace Ordane.Tests;

/// <summary>
/// The framework keeps process-wide state (the version store, the asset registries, the current
/// engine player, the engine log listeners), so its tests run in this one collection, one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrameworkCollection
{
    public const string Name = "framework";
}