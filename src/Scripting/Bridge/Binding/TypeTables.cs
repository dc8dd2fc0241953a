using System.Collections;
using System.Runtime.InteropServices;
using KeraLua;

namespace Scripting;

/// <summary>
/// The Lua tables an environment builds from type bindings, each once and on first use: the class
/// table of <c>native.X</c> (static methods and constants as raw fields, static properties and
/// nested types through its metatable, constructors through __call) and the metatable shared by
/// every object (or value table) of a type. Class tables are remembered weakly, so
/// <see cref="ClassTypeAt"/> maps one back to its type.
/// __index is the C function of Native/trampoline.c over a members table (methods as functions,
/// properties and fields as the bodies of their getters, which it runs itself: one lookup either
/// way) and a fallback body; __newindex is the prelude's over the setters, the members (to tell
/// read-only properties) and a fallback function.
/// </summary>
internal sealed class TypeTables
{
    sealed class Entry
    {
        public int Meta, Members, Setters, Table;
    }

    readonly LuaEnv _env;
    readonly int _classes;     // weak keys: class table -> type number
    readonly int _valueMetas;  // value metatable -> type number
    readonly int _newindex, _unary;
    readonly List<Type> _types = new();
    readonly Dictionary<Type, int> _typeNumbers = new();
    readonly Dictionary<Type, Entry> _classEntries = new();
    readonly Dictionary<Type, Entry> _objectEntries = new();
    readonly HashSet<Type> _nonPublic = new();

    public TypeTables(LuaEnv env, Lua L, int newindex, int unary)
    {
        _env = env;
        _newindex = newindex;
        _unary = unary;
        _classes = NewWeakTable(L, "k");
        L.NewTable();
        _valueMetas = L.Ref(LuaRegistry.Index);
    }

    /// <summary>A new table with weak keys ("k") or values ("v"), referenced from the registry.</summary>
    internal static int NewWeakTable(Lua L, string mode)
    {
        L.NewTable();
        L.NewTable();
        L.PushString("__mode");
        L.PushString(mode);
        L.RawSet(-3);
        L.SetMetaTable(-2);
        return L.Ref(LuaRegistry.Index);
    }

    int TypeNumber(Type type)
    {
        if (!_typeNumbers.TryGetValue(type, out var n))
        {
            n = _types.Count;
            _types.Add(type);
            _typeNumbers[type] = n;
        }
        return n;
    }

    TypeBinding Binding(Type type) => TypeBinding.For(type, _nonPublic.Contains, _env.IsFastPath(type));

    // ---- class tables ----

    public void PushClassTable(Lua L, Type type)
    {
        if (!_classEntries.TryGetValue(type, out var entry))
        {
            entry = new Entry { Table = NewRef(L), Members = NewRef(L), Setters = NewRef(L), Meta = NewRef(L) };
            _classEntries[type] = entry;
            FillClass(L, entry, Binding(type));
            L.RawGetInteger(LuaRegistry.Index, _classes);
            L.RawGetInteger(LuaRegistry.Index, entry.Table);
            L.PushInteger(TypeNumber(type));
            L.RawSet(-3);
            L.Pop(1);
        }
        L.RawGetInteger(LuaRegistry.Index, entry.Table);
    }

    /// <summary>The type whose class table is at <paramref name="index"/>, or null for any other value.</summary>
    public Type? ClassTypeAt(Lua L, int index)
    {
        if (L.Type(index) != LuaType.Table) return null;
        index = L.AbsIndex(index);
        L.RawGetInteger(LuaRegistry.Index, _classes);
        L.PushCopy(index);
        L.RawGet(-2);
        Type? type = L.IsInteger(-1) ? _types[(int)L.ToInteger(-1)] : null;
        L.Pop(2);
        return type;
    }

    void FillClass(Lua L, Entry entry, TypeBinding binding)
    {
        var type = binding.Type;
        L.RawGetInteger(LuaRegistry.Index, entry.Table);
        foreach (var (name, group) in binding.StaticMethods) SetFunction(L, name, group);
        foreach (var (name, value) in binding.Constants)
        {
            NativeFunctions.PushText(L, name);
            LuaValues.Push(_env, L, value);
            L.RawSet(-3);
        }
        L.Pop(1);

        L.RawGetInteger(LuaRegistry.Index, entry.Members);
        foreach (var (name, group) in binding.StaticGetters) SetGetter(L, name, group.FunctionFor(_env));
        foreach (var (name, nested) in binding.Nested)
        {
            SetGetter(L, name, NativeFunctions.Wrap(s =>
            {
                // Cache the nested class table in the outer one, so the next lookup is a raw hit.
                PushClassTable(s, nested);
                NativeFunctions.PushText(s, name);
                s.PushCopy(-2);
                s.RawSet(1);
                return 1;
            }));
        }
        L.Pop(1);
        L.RawGetInteger(LuaRegistry.Index, entry.Setters);
        foreach (var (name, group) in binding.StaticSetters) SetFunction(L, name, group);
        L.Pop(1);

        L.RawGetInteger(LuaRegistry.Index, entry.Meta);
        SetIndexFunctions(L, entry, type.Name, null, NativeFunctions.Wrap(NoMember(type, "static member")));
        if (binding.Constructors is { } ctors) SetFunction(L, "__call", ctors);
        NativeFunctions.PushText(L, "__name");
        NativeFunctions.PushText(L, "class " + type.FullName);
        L.RawSet(-3);
        L.RawGetInteger(LuaRegistry.Index, entry.Table);
        L.PushCopy(-2);
        L.SetMetaTable(-2);
        L.Pop(2);
    }

    // ---- object and value metatables ----

    public void SetObjectMetatable(Lua L, Type type)
    {
        L.RawGetInteger(LuaRegistry.Index, ObjectEntry(L, type).Meta);
        L.SetMetaTable(-2);
    }

    public void SetValueMetatable(Lua L, Type type) => SetObjectMetatable(L, type);

    /// <summary>The value type whose metatable the table at <paramref name="index"/> carries, or null.</summary>
    public Type? ValueTypeOfTable(Lua L, int index)
    {
        if (!L.GetMetaTable(index)) return null;
        L.RawGetInteger(LuaRegistry.Index, _valueMetas);
        L.PushCopy(-2);
        L.RawGet(-2);
        Type? type = L.IsInteger(-1) ? _types[(int)L.ToInteger(-1)] : null;
        L.Pop(3);
        return type;
    }

    Entry ObjectEntry(Lua L, Type type)
    {
        if (_objectEntries.TryGetValue(type, out var entry)) return entry;
        entry = new Entry { Meta = NewRef(L), Members = NewRef(L), Setters = NewRef(L) };
        _objectEntries[type] = entry;
        FillObject(L, entry, Binding(type));
        if (ValueTableCodec.For(type) != null)
        {
            L.RawGetInteger(LuaRegistry.Index, _valueMetas);
            L.RawGetInteger(LuaRegistry.Index, entry.Meta);
            L.PushInteger(TypeNumber(type));
            L.RawSet(-3);
            L.Pop(1);
        }
        return entry;
    }

    void FillObject(Lua L, Entry entry, TypeBinding binding)
    {
        var type = binding.Type;
        var isValueTable = ValueTableCodec.For(type) != null;
        L.RawGetInteger(LuaRegistry.Index, entry.Members);
        foreach (var (name, group) in binding.Getters) SetGetter(L, name, group.FunctionFor(_env));
        foreach (var (name, group) in binding.Methods) SetFunction(L, name, group); // a method wins a shared name
        L.Pop(1);
        L.RawGetInteger(LuaRegistry.Index, entry.Setters);
        foreach (var (name, group) in binding.Setters) SetFunction(L, name, group);
        L.Pop(1);

        L.RawGetInteger(LuaRegistry.Index, entry.Meta);
        if (type.IsArray) SetIndexFunctions(L, entry, type.Name, NativeFunctions.Wrap(ArrayGet), NativeFunctions.Wrap(ArraySet));
        else if (!isValueTable)
            SetIndexFunctions(L, entry, type.Name, binding.IndexGet?.FunctionFor(_env),
                binding.IndexSet?.FunctionFor(_env) ?? NativeFunctions.Wrap(NoMember(type, "writable member")));
        else SetIndexFunctions(L, entry, type.Name, null, null);
        foreach (var (name, group) in binding.Operators)
        {
            if (name == "__unm")
            {
                NativeFunctions.PushText(L, name);
                L.RawGetInteger(LuaRegistry.Index, _unary);
                PushGroup(L, group);
                L.PCall(1, 1, 0);
                L.RawSet(-3);
            }
            else SetFunction(L, name, group);
        }
        if (binding.Methods.TryGetValue("ToString", out var toString)) SetFunction(L, "__tostring", toString);
        if (typeof(Delegate).IsAssignableFrom(type) && binding.Methods.TryGetValue("Invoke", out var invoke)) SetFunction(L, "__call", invoke);
        if (type.IsArray || typeof(ICollection).IsAssignableFrom(type))
        {
            NativeFunctions.PushText(L, "__len");
            _env.PushFunction(L, Length);
            L.RawSet(-3);
        }
        if (!isValueTable)
        {
            NativeFunctions.PushText(L, "__gc");
            _env.PushCollector(L);
            L.RawSet(-3);
        }
        NativeFunctions.PushText(L, "__name");
        NativeFunctions.PushText(L, type.FullName ?? type.Name);
        L.RawSet(-3);
        L.Pop(1);
    }

    /// <summary>Sets __index (and, when given, __newindex) of the metatable on top of the stack.</summary>
    void SetIndexFunctions(Lua L, Entry entry, string typeName, LuaFunction? fallbackGet, LuaFunction? fallbackSet)
    {
        NativeFunctions.PushText(L, "__index");
        L.RawGetInteger(LuaRegistry.Index, entry.Members);
        if (fallbackGet != null) _env.PushBody(L, fallbackGet);
        else L.PushNil();
        LuaNative.PushClosure(L, LuaNative.Index, 2);
        L.RawSet(-3);
        if (fallbackSet == null) return;
        NativeFunctions.PushText(L, "__newindex");
        L.RawGetInteger(LuaRegistry.Index, _newindex);
        L.RawGetInteger(LuaRegistry.Index, entry.Setters);
        L.RawGetInteger(LuaRegistry.Index, entry.Members);
        _env.PushFunction(L, fallbackSet);
        NativeFunctions.PushText(L, typeName);
        L.PCall(4, 1, 0);
        L.RawSet(-3);
    }

    /// <summary>Lets the scripts reach the non-public members of <paramref name="type"/> (and of what derives from it).</summary>
    public void IncludeNonPublic(Lua L, Type type)
    {
        if (!_nonPublic.Add(type)) return;
        foreach (var (t, entry) in _classEntries)
            if (type.IsAssignableFrom(t)) FillClass(L, entry, Binding(t));
        foreach (var (t, entry) in _objectEntries)
            if (type.IsAssignableFrom(t)) FillObject(L, entry, Binding(t));
    }

    // ---- helpers ----

    static int NewRef(Lua L)
    {
        L.NewTable();
        return L.Ref(LuaRegistry.Index);
    }

    void SetFunction(Lua L, string name, MethodGroup group)
    {
        NativeFunctions.PushText(L, name);
        PushGroup(L, group);
        L.RawSet(-3);
    }

    void SetGetter(Lua L, string name, LuaFunction getter)
    {
        NativeFunctions.PushText(L, name);
        _env.PushBody(L, getter);
        L.RawSet(-3);
    }

    void PushGroup(Lua L, MethodGroup group) => _env.PushFunction(L, group.FunctionFor(_env));

    static Func<Lua, int> NoMember(Type type, string what) => L =>
    {
        var key = L.Type(2) == LuaType.String ? LuaValues.ReadString(L, 2) : L.TypeName(L.Type(2)) + " key";
        return NativeFunctions.PushError(L, $"{type.Name} has no {what} '{key}'");
    };

    int ArrayGet(Lua L)
    {
        var array = (Array)LuaValues.Read(_env, L, 1, typeof(Array))!;
        if (!L.IsInteger(2) && L.Type(2) != LuaType.Number) return 0; // not an element: nil, as for any missing key
        LuaValues.Push(_env, L, array.GetValue(ElementIndex(L, array)));
        return 1;
    }

    int ArraySet(Lua L)
    {
        var array = (Array)LuaValues.Read(_env, L, 1, typeof(Array))!;
        if (L.Type(2) != LuaType.Number) throw new LuaScriptError($"{array.GetType().Name} has no writable member '{LuaValues.ReadString(L, 2)}'");
        array.SetValue(LuaValues.Read(_env, L, 3, array.GetType().GetElementType()!), ElementIndex(L, array));
        return 0;
    }

    static int ElementIndex(Lua L, Array array)
    {
        var i = LuaValues.ReadInt64(L, 2);
        if (i < 0 || i >= array.Length) throw new LuaScriptError($"index {i} is outside the array (length {array.Length}, first index 0)");
        return (int)i;
    }

    int Length(Lua L)
    {
        var value = LuaValues.Read(_env, L, 1, typeof(object));
        L.PushInteger(value switch { Array a => a.Length, ICollection c => c.Count, _ => 0 });
        return 1;
    }
}
