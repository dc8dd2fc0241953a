using System.Reflection;
using KeraLua;

namespace Scripting;

/// <summary>
/// A Lua 5.4 environment with the bridge: standard libraries, the native modules for
/// <c>require</c>, script loaders, the <c>native</c> table of script-facing classes and the
/// <c>bridge</c> table of bridge functions.
///
/// Calls into Lua follow one convention: have the state to themselves (calls from other threads
/// take the environment's lock and wait, see <see cref="Sync"/>), push an error handler and the
/// function, make a protected call, turn a script error into a <see cref="LuaException"/> with the
/// Lua message and traceback, read results with a type check, and restore the stack and give the
/// state up also when an exception passes. Native functions
/// never raise a Lua error across a managed frame (see <see cref="NativeFunctions"/>); a native
/// exception reaching a script is a Lua error carrying its message.
///
/// Scripts see <c>native.ClassName</c> for every registered type (<see cref="Register(Type[])"/>;
/// the engine's types are registered from the start), nested types as <c>native.Outer.Inner</c>,
/// static members with '.', instance members with ':', fields and properties by name, indexers
/// with [], constructors by calling the class table, enumeration values as numbers
/// (<c>native.GroupId.Battle</c>). How values convert is described on <see cref="LuaValues"/>.
/// Overloads are chosen by the Lua argument types (an exact fit beats a conversion; left-out
/// optional parameters and params arrays are filled in). Rule for text against bytes: a Lua string
/// goes to a <c>string</c> overload when there is one, to a <c>byte[]</c> overload only when no
/// text overload fits.
///
/// Objects handed to Lua stay alive until Lua has dropped their userdata and a reference tick
/// (<see cref="Tick"/>) has run; the same object always comes back as the same userdata meanwhile.
/// </summary>
public sealed partial class LuaEnv : IDisposable
{
    const int UserdataTag = 0x52554f4a;

    const string DisposedMessage = "The Lua environment has been disposed";

    // Free stack slots a call or a scope makes sure of before it pushes: handler, function, arguments.
    internal const int StackRoom = 20;

    static readonly HashSet<Assembly> FastAssemblies = new() { typeof(Engine.Object).Assembly };

    readonly Lua _L;

    readonly List<LuaFunction> _functions = new(); // native functions of this state, alive until it closes
    readonly ObjectPool _objects = new();

    readonly Dictionary<int, WeakReference<LuaFunctionRef>> _functionRefs = new();

    readonly List<(int Reference, bool Function)> _released = new();

    readonly List<ScriptLoader> _loaders = new();

    readonly Dictionary<string, Type> _scriptNames = new();

    readonly List<Action> _disposing = new();

    readonly int _objectCache, _functionIds, _native, _bridge;

    readonly LuaFunction _collector;

    const int NotShared = 0, Sharing = 1, Shared = 2;

    readonly Lock _sync = new();

    readonly Lock _sharingGate = new();

    readonly int _ownerThread = Environment.CurrentManagedThreadId;

    int _ownerCalls; // the owner thread's calls in progress that skipped the lock; written by that thread only
    volatile int _sharing; // NotShared, Sharing (another thread waits for the owner's calls to end) or Shared
    bool _disposed;

    int _depth;

    public unsafe LuaEnv()
    {
        _L = new Lua(true);
        Handle = _L.Handle;
        NativeFunctions.Install(_L);
        var L = _L;
        var prelude = ReadPrelude();
        if (L.LoadBuffer(prelude, "=bridge", "t") != LuaStatus.OK || L.PCall(0, 3, 0) != LuaStatus.OK)
            throw new InvalidOperationException("The bridge's prelude failed: " + L.ToString(-1));
        var unary = L.Ref(LuaRegistry.Index);
        var newindex = L.Ref(LuaRegistry.Index);
        LuaNative.SetHandler(L.Handle);
        _objectCache = TypeTables.NewWeakTable(L, "v");
        _functionIds = TypeTables.NewWeakTable(L, "k");
        Types = new TypeTables(this, L, newindex, unary);
        _collector = NativeFunctions.Wrap(Collect);
        _functions.Add(_collector);

        _native = NewGlobalTable("native");
        L.RawGetInteger(LuaRegistry.Index, _native);
        L.NewTable();
        NativeFunctions.PushText(L, "__index");
        PushFunction(L, FindClass);
        L.RawSet(-3);
        L.SetMetaTable(-2);
        L.Pop(1);
        _bridge = NewGlobalTable("bridge");

        InstallSearcher();
        foreach (var (name, open) in NativeModules.All) AddModule(name, open);
        Register(typeof(Engine.Object).Assembly, "Engine");
        Hooks.HookFunctions.Install(this);
    }

    /// <summary>
    /// The environment's lock. Calls into Lua from other threads than the one that made the
    /// environment hold it; that thread's own calls skip it until another thread first uses the
    /// environment (or reads this property), and take it from then on. Holding it excludes every
    /// call into Lua on other threads.
    /// </summary>
    public Lock Sync
    {
        get
        {
            if (CurrentThreadId != _ownerThread) Share();
            return _sync;
        }
    }

    public bool IsDisposed => _disposed;

    /// <summary>True while native code runs inside a call into this environment (it cannot be disposed then).</summary>
    public bool InCall => _depth > 0;

    /// <summary>
    /// The main Lua state. Use it only inside a call into the environment (native bodies called
    /// from Lua are) or while holding <see cref="Sync"/>.
    /// </summary>
    public Lua State => _L;

    internal IntPtr Handle { get; }

    /// <summary>How many native objects Lua holds at the moment (objects released by the last tick are gone).</summary>
    public int ObjectCount
    {
        get { lock (Sync) return _objects.Count; }
    }

    internal TypeTables Types { get; }

    int NewGlobalTable(string name)
    {
        var L = _L;
        L.RawGetInteger(LuaRegistry.Index, (long)LuaRegistryIndex.Globals);
        L.NewTable();
        NativeFunctions.PushText(L, name);
        L.PushCopy(-2);
        L.RawSet(-4);
        var reference = L.Ref(LuaRegistry.Index);
        L.Pop(1);
        return reference;
    }

    static byte[] ReadPrelude()
    {
        using var stream = typeof(LuaEnv).Assembly.GetManifestResourceStream("Scripting.Prelude.lua")!;
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }

    /// <summary>Runs <paramref name="action"/> when the environment is disposed, before its state closes.</summary>
    public void OnDisposing(Action action)
    {
        lock (Sync) _disposing.Add(action);
    }

    /// <summary>
    /// Closes the Lua state. Handles and delegates made from it become inert (delegates log once
    /// and do nothing; handle calls throw). Not allowed from inside a call into this environment.
    /// </summary>
    public void Dispose()
    {
        lock (Sync)
        {
            if (_disposed) return;
            if (_depth > 0) throw new InvalidOperationException("A Lua environment cannot be disposed from inside a call into it");
            foreach (var action in _disposing) action();
            _disposed = true;
            _L.Close();
            _objects.Clear();
            _functionRefs.Clear();
            _functions.Clear();
            lock (_released) _released.Clear();
        }
    }
}
