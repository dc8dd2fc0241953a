using System.Text;
using KeraLua;
using Scripting.Modules.RapidJson;

namespace Scripting.Tests.RapidJson;

/// <summary>
/// A real Lua state with the module preloaded, the global <c>rapidjson</c> and two helpers:
/// <c>same(a, b)</c> compares deeply (number subtypes and the sign of zero included) and
/// <c>nest(n)</c> builds n arrays inside each other.
/// </summary>
public sealed class JsonLua : IDisposable
{
    const string Prelude = """
        rapidjson = require "rapidjson"
        function same(a, b)
          if type(a) ~= type(b) then return false end
          if type(a) == "number" then
            if math.type(a) ~= math.type(b) then return false end
            if a == 0 and b == 0 then return 1 / a == 1 / b end
            return a == b
          end
          if type(a) ~= "table" then return a == b end
          for k, v in pairs(a) do if not same(v, b[k]) then return false end end
          for k in pairs(b) do if a[k] == nil then return false end end
          return true
        end
        function nest(n)
          local root = {}
          local t = root
          for _ = 2, n do local inner = {} t[1] = inner t = inner end
          return root
        end
        """;

    public Lua L { get; } = new();

    public JsonLua()
    {
        L.OpenLibs();
        NativeFunctions.Install(L);
        NativeFunctions.Preload(L, "rapidjson", RapidJsonModule.Open);
        Run(Prelude);
    }

    /// <summary>Runs a chunk; strings come back decoded from UTF-8, numbers as long or double.</summary>
    public object?[] Run(string code)
    {
        Assert.Equal(0, L.GetTop());
        L.GetGlobal("debug");
        L.GetField(-1, "traceback");
        L.Remove(-2);
        if (L.LoadString(code, "=test") != LuaStatus.OK || L.PCall(0, -1, 1) != LuaStatus.OK)
        {
            var message = L.ToString(-1);
            L.SetTop(0);
            throw new InvalidOperationException(message);
        }
        var results = new object?[L.GetTop() - 1];
        for (var i = 0; i < results.Length; i++) results[i] = Read(i + 2);
        L.SetTop(0);
        return results;
    }

    public object? Eval(string expression) => Run("return " + expression)[0];

    object? Read(int index) => L.Type(index) switch
    {
        LuaType.Nil => null,
        LuaType.Boolean => L.ToBoolean(index),
        LuaType.Number when L.IsInteger(index) => L.ToInteger(index),
        LuaType.Number => L.ToNumber(index),
        LuaType.String => Encoding.UTF8.GetString(L.ToBuffer(index, false)!),
        var type => $"<{L.TypeName(type)}>",
    };

    public void Dispose() => L.Dispose();
}
