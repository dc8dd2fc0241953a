namespace Game.Tests;

/// <summary>
/// Tests that start the program under a virtual display: xvfb-run picks a free display number
/// itself, and two starting at once can pick the same one, so they run one after another.
/// </summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection { }
