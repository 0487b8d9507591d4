namespace MotoStunt.Game.Tests;

/// <summary>
/// Tests that touch the game's class-wide singletons (the game manager, the current save record, the
/// scene controllers' instances) join this collection: they never run in parallel with each other.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SingletonCollection
{
    public const string Name = "Game singletons";
}
