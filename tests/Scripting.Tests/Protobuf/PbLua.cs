using KeraLua;
using Scripting.Modules.Protobuf;

namespace Scripting.Tests.Protobuf;

/// <summary>A real Lua state with <c>pb = require "protobuf.c"</c> and a deep comparison <c>same(a, b)</c>.</summary>
public sealed class PbLua : IDisposable
{
    // Compares kinds of numbers too: a decoded 64-bit integer must be a Lua integer, not a float.
    const string Prelude = """
        pb = require "protobuf.c"

        function same(a, b, path)
          path = path or "value"
          if type(a) ~= type(b) then
            return false, path .. ": " .. tostring(a) .. " (" .. type(a) .. ") vs " .. tostring(b) .. " (" .. type(b) .. ")"
          end
          if type(a) ~= "table" then
            local equal = a == b or (a ~= a and b ~= b)
            if equal and math.type(a) == math.type(b) then return true end
            return false, path .. ": " .. tostring(a) .. " vs " .. tostring(b)
          end
          for k, v in pairs(a) do
            local ok, err = same(v, b[k], path .. "[" .. tostring(k) .. "]")
            if not ok then return false, err end
          end
          for k, v in pairs(b) do
            if a[k] == nil then return false, path .. "[" .. tostring(k) .. "]: missing, expected " .. tostring(v) end
          end
          return true
        end

        -- What decode gives for the fields set in t, every other field at its default.
        function with_defaults(name, t)
          local full = pb.decode(name, "")
          for k, v in pairs(t) do full[k] = v end
          return full
        end
        """;

    public PbLua()
    {
        State = new Lua();
        State.OpenLibs();
        NativeFunctions.Install(State);
        NativeFunctions.Preload(State, "protobuf.c", ProtobufModule.Open);
        Run(Prelude);
    }

    public Lua State { get; }

    public void SetBytes(string global, byte[] bytes)
    {
        NativeFunctions.PushBytes(State, bytes);
        State.SetGlobal(global);
    }

    /// <summary>Runs a chunk and leaves its results on the stack; a Lua error fails the test with its message.</summary>
    public int Run(string code)
    {
        int top = State.GetTop();
        Assert.Equal(LuaStatus.OK, State.LoadString(code, "=test"));
        var status = State.PCall(0, -1, 0);
        if (status != LuaStatus.OK) Assert.Fail(State.ToString(-1));
        return State.GetTop() - top;
    }

    public byte[] Bytes(string code)
    {
        Run(code);
        Assert.Equal(LuaType.String, State.Type(-1));
        var bytes = NativeFunctions.ToBytes(State, -1);
        State.Pop(1);
        return bytes;
    }

    /// <summary>Runs a chunk that returns true, or false and what went wrong.</summary>
    public void Check(string code)
    {
        int n = Run(code);
        bool ok = State.ToBoolean(-n);
        string why = n > 1 ? State.ToString(-n + 1) : "";
        State.Pop(n);
        Assert.True(ok, why);
    }

    /// <summary>Runs a chunk that must raise; returns the message.</summary>
    public string Error(string code)
    {
        Assert.Equal(LuaStatus.OK, State.LoadString(code, "=test"));
        Assert.NotEqual(LuaStatus.OK, State.PCall(0, 0, 0));
        var message = State.ToString(-1);
        State.Pop(1);
        return message;
    }

    public void Dispose() => State.Dispose();
}
