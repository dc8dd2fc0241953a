namespace Framework.Tests;

[CollectionDefinition("Framework", DisableParallelization = true)]
public sealed class FrameworkCollection { }

/// <summary>A fresh engine per test (see <see cref="TestSupport.EngineHarness"/>); framework tests never run in parallel.</summary>
[Collection("Framework")]
public abstract class FrameworkTestBase : TestSupport.EngineHarness
{
}
