/*
 * Requires the lpeg, rapidjson, protobuf.c and jit modules in a fresh LuaEnv and tries one
 * function of each, though register is only checked for its type.
 */
namespace Scripting.Tests;

public class NativeModuleTests
{
    [Fact]
    public void Every_environment_offers_the_four_native_modules_to_require()
    {
        using var env = new LuaEnv();
        var r = env.DoString(@"
local lpeg, json, pb, jit = require 'lpeg', require 'rapidjson', require 'protobuf.c', require 'jit'
return lpeg.match(lpeg.C(lpeg.R('09')^1), '2026x'), json.encode({a = 1}), type(pb.register), jit.status()");
        Assert.Equal(new object?[] { "2026", "{\"a\":1}", "function", false }, r);
    }
}
