namespace Glimmet.Game.Tests;

/// <summary>Tests that capture the process's console run alone, so no other test's lines reach what they read.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "Process console";
}
