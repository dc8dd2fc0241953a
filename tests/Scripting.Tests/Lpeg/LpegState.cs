using KeraLua;
using Scripting.Modules.Lpeg;

namespace Scripting.Tests.Lpeg;

/// <summary>
/// A Lua state with <c>lpeg</c> loaded and its names made global (P, R, S, V, C, ...), plus
/// <c>show(...)</c>, which renders values (tables by sorted keys) so that results compare as text.
/// </summary>
sealed class LpegState : IDisposable
{
    const string Prelude = @"
lpeg = require 'lpeg'
for _, name in ipairs { 'P', 'R', 'S', 'V', 'B', 'C', 'Cc', 'Cp', 'Cs', 'Ct', 'Cg', 'Cb', 'Cf', 'Cmt', 'Carg' } do
  _G[name] = lpeg[name]
end
local function one(v)
  if type(v) == 'string' then return string.format('%q', v) end
  if type(v) ~= 'table' then return tostring(v) end
  local keys = {}
  for k in pairs(v) do keys[#keys + 1] = k end
  table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
  local parts = {}
  for _, k in ipairs(keys) do parts[#parts + 1] = '[' .. one(k) .. ']=' .. one(v[k]) end
  return '{' .. table.concat(parts, ',') .. '}'
end
function show(...)
  local parts = {}
  for i = 1, select('#', ...) do parts[i] = one((select(i, ...))) end
  return table.concat(parts, ', ')
end";

    public readonly Lua L = new();

    public LpegState()
    {
        L.OpenLibs();
        NativeFunctions.Install(L);
        NativeFunctions.Preload(L, "lpeg", LpegModule.Open);
        Run(Prelude);
    }

    /// <summary>Runs a chunk and returns its first result as a string; a Lua error throws with its message.</summary>
    public string? Run(string code)
    {
        Assert.Equal(0, L.GetTop());
        if (L.LoadString(code, "=test") != LuaStatus.OK || L.PCall(0, 1, 0) != LuaStatus.OK)
        {
            var message = L.ToString(-1, false);
            L.Pop(1);
            throw new LuaException(message);
        }
        var result = L.Type(-1) == LuaType.Nil ? null : L.ToString(-1, false);
        L.Pop(1);
        return result;
    }

    /// <summary>The rendered results of matching: show(lpeg.match(pattern, subject)), both given as Lua expressions.</summary>
    public string? Match(string pattern, string subject) => Run($"return show(lpeg.match({pattern}, {subject}))");

    /// <summary>The rendered values of Lua expressions.</summary>
    public string? Show(string values) => Run($"return show({values})");

    /// <summary>The message of the error the code raises; fails when it raises none.</summary>
    public string Error(string code)
    {
        var result = Run($"local ok, e = pcall(function() {code} end) if ok then return 'no error' end return tostring(e)");
        Assert.NotEqual("no error", result);
        return result!;
    }

    public void Dispose() => L.Dispose();
}

sealed class LuaException(string message) : Exception(message);
