namespace Engine.Tests;

[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }

/// <summary>A fresh engine per test (see <see cref="TestSupport.EngineHarness"/>); engine tests never run in parallel.</summary>
[Collection("Engine")]
public abstract class EngineTestBase : TestSupport.EngineHarness
{
}
