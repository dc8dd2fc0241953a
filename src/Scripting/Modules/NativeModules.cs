using KeraLua;
using Scripting.Modules.Jit;

namespace Scripting;

/// <summary>
/// The native modules every environment offers to <c>require</c>, in registration order. Each
/// entry's open function pushes the module's value and returns 1. "lpeg", "rapidjson" and
/// "protobuf.c" take their places before "jit" as their modules are added to this project.
/// </summary>
internal static class NativeModules
{
    public static readonly (string Name, Func<Lua, int> Open)[] All =
    {
        ("jit", JitModule.Open),
    };
}
