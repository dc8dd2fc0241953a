using Peers.Cdn;

// A loopback update CDN for trying the sample game's download screen by hand:
//   dotnet run --project tests/Peers/CdnHost [-- packs=24 size=200000 seconds=8 res=100]
// It prints the base address to pass as the game's "cdn" launch setting, then serves the file
// list of resource version `res` and `packs` packs, each sent slowly enough that all of them take
// about `seconds` over 4 connections. It stops on Enter, when its input closes, or after 5 minutes.

var settings = new Peers.HostArguments(args, "usage: dotnet run --project tests/Peers/CdnHost [-- packs=24 size=200000 seconds=8 res=100]",
    "packs", "size", "seconds", "res");
int packs = settings.Number("packs", 24), size = settings.Number("size", 200_000), seconds = settings.Number("seconds", 8), res = settings.Number("res", 100);

using var cdn = new CdnServer();
var list = new FileListWriter { Version = res };
var folder = list.Folder("sample");
var random = new Random(1);
// Four connections share the packs; each pack gets its share of the time, sent in 50 pieces.
var pause = TimeSpan.FromMilliseconds(Math.Max(1, seconds * 1000.0 * 4 / packs / 50));
for (int i = 0; i < packs; i++)
{
    var content = new byte[size];
    random.NextBytes(content);
    var name = $"pack{i:00}.ab";
    folder.File(name, res, size);
    var path = $"/resources/Dev/Android/HQ/res/{res}/sample/{name}";
    cdn.Put(path, PackWriter.Write(content, gzip: i % 2 == 0, skip: i));
    cdn.Trickle(path, Math.Max(1, size / 50), pause);
}
cdn.Put($"/resources/Dev/Android/HQ/res/{res}/files.bin", list.ToBytes());

Console.WriteLine(cdn.BaseUrl + "resources/");
Console.Out.Flush();
Console.ReadLine();
