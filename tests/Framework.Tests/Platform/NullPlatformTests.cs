using Engine;
using RuvoFramework;

namespace Framework.Tests.Platform;

public class NullPlatformTests : PlatformTestBase
{
    [Fact]
    public void On_the_desktops_platform_every_bridge_call_returns_normally()
    {
        PhonePlatform.Backend = new NullPhonePlatform();
        using var scripts = Scripts();
        // The scripts' platform call of the publisher bridges goes to the activity as well.
        foreach (var bridge in new[] { "Zanthe", "Korvex" })
            scripts.DoString($"bridge.hook(native.{bridge}SDKManager, 'CallJavaFunc', function(self, name, args) native.PlaySDKManager.Instance:CallJavaFunc(name, args) end)");

        var calls = ChannelBridgeTests.Requests.Select(r => (Action)(() => r.request(PlaySDKManager.Instance)))
            .Concat(PublisherBridgeTests.Zanthe.Select(r => r.request))
            .Concat(PublisherBridgeTests.Korvex.Select(r => r.request))
            .Concat(PushMessageToolTests.Operations.Select(o => (Action)(() => o.operation(PushMessageTool.Instance))))
            .ToList();
        foreach (var call in calls) call();

        // One line for each call but the registration id's, which fails silently.
        Assert.Equal(calls.Count - 1, Logs.Count);
        Assert.All(Logs, l => Assert.Equal(LogType.Log, l.type));
        SDKManager.Instance.OnInitialize();
        SDKManager.Instance.OnUpdate();
        SDKManager.Instance.OnDestruct();
    }
}
