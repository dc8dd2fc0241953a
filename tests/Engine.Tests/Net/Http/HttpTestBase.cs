namespace Engine.Tests.Http;

/// <summary>Every request is stopped after the test.</summary>
public abstract class HttpTestBase : EngineTestBase
{
    public override void Dispose()
    {
        HttpManager.AbortAll();
        base.Dispose();
    }
}
