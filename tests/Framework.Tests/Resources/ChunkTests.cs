/*
 * Checks how ResourceMgr.LoadLua finds a script module and what its two trailing flags do to the
 * stored bytes. Each test puts modules into the store, loads them through ResourceMgr.Instance and
 * compares the result as UTF-8 text.
 */
using System.Text;
using RuvoFramework;

using Framework.Tests.Host;

namespace Framework.Tests.ResourceLoading;

public class ChunkTests : GameFixture
{
    static string Text(byte[]? bytes) => Encoding.UTF8.GetString(bytes!);

    [Fact]
    public void A_module_is_looked_up_by_its_dotted_name_and_decoded_once_with_the_hosts_flags()
    {
        WriteModule("a.b.c", "return 42");
        var loaded = ResourceMgr.Instance.LoadLua("a.b.c", true, false, true);
        Assert.Equal("return 42", Text(loaded));
        // Without any decoding flag the stored chunk comes back as it is.
        var stored = ResourceMgr.Instance.LoadLua("a.b.c", true, false, false);
        // The stored form is Base91 text over compressed bytes, so undoing it by hand takes Decode
        // first and Decompress second.
        Assert.Equal("return 42", Text(LuaUtils.Decompress(Base91.Instace.Decode(Text(stored)))));
    }

    [Fact]
    public void Both_flags_decode_twice_and_plain_Lua_text_fails_at_the_gzip_step()
    {
        // Encoded twice, so one decoding pass for each of the two flags is needed to get back to
        // the text.
        var twice = StorePacker.Packer.EncodeChunk(StorePacker.Packer.EncodeChunk(Encoding.UTF8.GetBytes("return 1")));
        Directory.CreateDirectory(Path.Combine(Store, "Lua"));
        File.WriteAllBytes(Path.Combine(Store, "Lua", "twice.lua.txt"), twice);
        WriteText("Lua/plain.lua.txt", "return 'not a chunk'");   // the store is indexed at its first load

        Assert.Equal("return 1", Text(ResourceMgr.Instance.LoadLua("twice", true, true, true)));
        Assert.ThrowsAny<InvalidDataException>(() => ResourceMgr.Instance.LoadLua("plain", true, false, true));
    }

    [Fact]
    public void A_missing_module_is_logged_and_gives_nothing()
    {
        Assert.Null(ResourceMgr.Instance.LoadLua("no.such.module", true, false, true));
        // Dots turn into folder separators in the logged path.
        Assert.Contains("No This Lua File :Lua/no/such/module.lua", Logs);
    }
}
