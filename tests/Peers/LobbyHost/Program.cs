using System.Security.Cryptography;
using Peers.Lobby;

// A loopback desktop lobby for trying the sample game's lobby panel by hand:
//   dotnet run --project tests/Peers/LobbyHost [-- id=10001]
// It prints the lobby's arguments to start the game with (a fresh key and pfkey each run), then
// serves the lobby's link: when the game connects it raises the game's window and closes the lobby's
// web page; it answers "pay" with "pay_close" and "buy_vip" with "buy_vip_close", and prints every
// command the game sends. It stops on Enter, when its input closes, or after 5 minutes.

var id = new Peers.HostArguments(args, "usage: dotnet run --project tests/Peers/LobbyHost [-- id=10001]", "id").Text("id", "10001");
var lifetime = TimeSpan.FromMinutes(5);

using var lobby = new LobbyPeer(lifetime);
lobby.OnOpen.Add("{\"cmd\":\"bring_to_top\"}");
lobby.OnOpen.Add("{\"cmd\":\"web_close\"}");
lobby.Replies["pay"] = ["{\"cmd\":\"pay_close\"}"];
lobby.Replies["buy_vip"] = ["{\"cmd\":\"buy_vip_close\"}"];

string Secret() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
Console.WriteLine($"id={id} key={Secret()} pfkey={Secret()} port={lobby.Port}");
Console.Out.Flush();

var input = Task.Run(Console.ReadLine);
var end = DateTime.UtcNow + lifetime;
int shown = 0, links = 0;
while (!input.IsCompleted && DateTime.UtcNow < end)
{
    foreach (var path in lobby.Paths.Skip(links)) Console.WriteLine("link: " + path);
    links = lobby.Paths.Length;
    foreach (var text in lobby.Received.Skip(shown)) Console.WriteLine("game: " + text);
    shown = lobby.Received.Length;
    await Task.Delay(100);
}
