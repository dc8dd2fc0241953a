namespace Game.Tests;

/// <summary>
/// Tests that start the program in a window on the test run's one virtual display. Each window
/// draws with the software GL on every core, so they run one after another.
/// </summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection { }
