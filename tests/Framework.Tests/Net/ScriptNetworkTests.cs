/*
 * Runs the game link end to end through Lua: the test writes a GlobalManager module, launches the
 * game, and calls the module's global functions through delegates from BindToLua. Incoming
 * messages pile up in the Lua table received, which the test polls while frames run.
 */
using Peers;
using RuvoFramework;
using Framework.Tests.Host;

namespace Framework.Tests.Net;

/// <summary>The game link driven from the scripts, as the game uses it: connect, send, receive in "onReceiveMsg".</summary>
public class ScriptNetworkTests : GameFixture
{
    [Fact]
    public void Scripts_connect_send_and_receive_states_and_echoes_every_frame()
    {
        var preKey = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 };
        var token = Enumerable.Range(0, 64).Select(i => (byte)(i * 3)).ToArray();
        using var peer = new GameServerPeer(preKey, token);
        // The string is verbatim, so Lua and not C# turns \0\0\0 into the three reserved bytes.
        WriteModule("GlobalManager", @"
received = {}
function update() end
function fixedUpdate() end
function dispatcher(id, v) end
function onReceiveMsg(msg) received[#received + 1] = msg end
function connectTo(host, port, token, key) native.NetworkManager.Instance:Connect(host, port, token, key) end
-- A frame leaves three bytes at its start for the length and the check byte.
function send(payload) native.NetworkManager.Instance:SendMessage('\0\0\0' .. payload) end
function seen(text) for _, m in ipairs(received) do if m == text then return true end end return false end
");
        Launch();
        RunUntilStarted();
        var vm = LuaVMManager.Instance;
        vm.BindToLua<Action<string, int, byte[], byte[]>>("connectTo")!(peer.Host, peer.Port, token, preKey);
        bool Seen(string text) => (bool)vm.BindToLua<Func<string, bool>>("seen")!(text);
        // A state arrives as a one-byte message, here the byte 2 for CONNECTED.
        FramesUntil(() => Seen("\u0002"), describe: () => "no CONNECTED state reached the scripts");

        // The multi-byte characters and the embedded zero show that text crosses both language
        // borders whole, without being cut at the zero.
        vm.BindToLua<Action<string>>("send")!("城市 hello\0end");
        FramesUntil(() => Seen("城市 hello\0end"), describe: () => "the echo did not reach the scripts");
        Assert.True(peer.Frames[0].CheckValid);
    }
}
