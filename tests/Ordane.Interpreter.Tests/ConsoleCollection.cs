namespace Ordane.Interpreter.Tests;

/// <summary>Tests that redirect the process-wide console or culture run here, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "Console";
}