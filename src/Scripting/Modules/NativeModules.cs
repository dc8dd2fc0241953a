using KeraLua;
using Scripting.Modules.Jit;
using Scripting.Modules.Lpeg;
using Scripting.Modules.Protobuf;
using Scripting.Modules.RapidJson;

namespace Scripting;

/// <summary>
/// The native modules every environment offers to <c>require</c>, in registration order. Each
/// entry's open function pushes the module's value and returns 1.
/// </summary>
internal static class NativeModules
{
    public static readonly (string Name, Func<Lua, int> Open)[] All =
    {
        ("lpeg", LpegModule.Open),
        ("rapidjson", RapidJsonModule.Open),
        ("protobuf.c", ProtobufModule.Open),
        ("jit", JitModule.Open),
    };
}
