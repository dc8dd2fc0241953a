using System.Reflection;
using KeraLua;

namespace Scripting;

// Registering native modules, script-facing types and bridge functions.
public sealed partial class LuaEnv
{
    /// <summary>Registers a native module for <c>require</c>: <paramref name="open"/> pushes its value and returns 1.</summary>
    public void AddModule(string name, Func<Lua, int> open)
    {
        using var scope = Enter();
        NativeFunctions.Preload(scope.L, name, open);
    }

    /// <summary>Makes types reachable as <c>native.Name</c> (their nested types as <c>native.Name.Inner</c>); members are compiled.</summary>
    public void Register(params Type[] types)
    {
        lock (Sync)
        {
            foreach (var type in types)
            {
                if (type.IsNested || type.IsGenericTypeDefinition) throw new ArgumentException($"{type} cannot be named from Lua; register its outer type");
                if (_scriptNames.TryGetValue(type.Name, out var existing) && existing != type)
                    throw new ArgumentException($"native.{type.Name} is taken by {existing.FullName}; {type.FullName} cannot have it too");
                _scriptNames[type.Name] = type;
                lock (FastAssemblies) FastAssemblies.Add(type.Assembly);
            }
        }
    }

    /// <summary>
    /// Registers every public top-level type of <paramref name="namespace"/> (and its sub-namespaces)
    /// in the assembly but those in <paramref name="except"/>.
    /// </summary>
    public void Register(Assembly assembly, string @namespace, params Type[] except)
    {
        Register(assembly.GetExportedTypes()
            .Where(t => !t.IsNested && !t.IsGenericTypeDefinition && !t.Name.Contains('<') && !except.Contains(t) &&
                        (t.Namespace == @namespace || (t.Namespace?.StartsWith(@namespace + ".") ?? false)))
            .ToArray());
    }

    internal bool IsFastPath(Type type)
    {
        lock (FastAssemblies) return FastAssemblies.Contains(type.Assembly);
    }

    /// <summary>Sets <c>bridge.name</c> to a native function (guarded like every native function).</summary>
    public void AddBridgeFunction(string name, Func<Lua, int> body)
    {
        using var scope = Enter();
        var L = scope.L;
        L.RawGetInteger(LuaRegistry.Index, _bridge);
        NativeFunctions.PushText(L, name);
        PushFunction(L, body);
        L.RawSet(-3);
    }

    /// <summary>Makes the non-public members of <paramref name="type"/> reachable from the scripts (its tables are rebuilt in place).</summary>
    public void IncludeNonPublic(Type type)
    {
        using var scope = Enter();
        Types.IncludeNonPublic(scope.L, type);
    }

    int FindClass(Lua L)
    {
        if (L.Type(2) != LuaType.String) return 0;
        var name = LuaValues.ReadString(L, 2)!;
        if (!_scriptNames.TryGetValue(name, out var type)) return 0;
        Types.PushClassTable(L, type);
        L.PushCopy(2);
        L.PushCopy(-2);
        L.RawSet(1);
        return 1;
    }
}
