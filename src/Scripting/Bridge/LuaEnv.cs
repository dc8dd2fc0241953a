using System.Runtime.CompilerServices;
using System.Reflection;
using System.Runtime.InteropServices;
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
public sealed class LuaEnv : IDisposable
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

    // ---- modules, loaders, registration ----

    /// <summary>Registers a native module for <c>require</c>: <paramref name="open"/> pushes its value and returns 1.</summary>
    public void AddModule(string name, Func<Lua, int> open)
    {
        using var scope = Enter();
        NativeFunctions.Preload(scope.L, name, open);
    }

    /// <summary>Adds a script loader; loaders are asked in the order added, after the preloaded native modules and before Lua's own searchers.</summary>
    public void AddLoader(ScriptLoader loader)
    {
        lock (Sync) _loaders.Add(loader);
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

    // ---- running chunks ----

    /// <summary>
    /// Runs Lua source as a chunk named <paramref name="chunkName"/>, in the global environment or,
    /// when given, in <paramref name="env"/>; returns its results converted as <see cref="object"/> would be.
    /// </summary>
    public object?[] DoString(string source, string chunkName = "chunk", LuaTable? env = null) =>
        DoString(System.Text.Encoding.UTF8.GetBytes(source), chunkName, env);

    public object?[] DoString(byte[] source, string chunkName = "chunk", LuaTable? env = null)
    {
        using var call = BeginCall();
        var L = call.State;
        if (L.LoadBuffer(WithoutBom(source), chunkName, "t") != LuaStatus.OK)
            throw new LuaException(LuaValues.ReadString(L, -1) ?? "syntax error", "");
        if (env != null)
        {
            env.PushValue(this, L);
            L.SetUpValue(-2, 1);
        }
        call.Invoke(-1);
        var results = new object?[call.ResultCount];
        for (var i = 0; i < results.Length; i++) results[i] = call.Result<object>(i);
        return results;
    }

    static byte[] WithoutBom(byte[] source) =>
        source.Length >= 3 && source[0] == 0xEF && source[1] == 0xBB && source[2] == 0xBF ? source[3..] : source;

    // ---- globals and tables ----

    /// <summary>The global <paramref name="name"/> converted to <typeparamref name="T"/> (a delegate type gives a callable); default when absent.</summary>
    public T? GetGlobal<T>(string name)
    {
        using var scope = Enter();
        scope.L.RawGetInteger(LuaRegistry.Index, (long)LuaRegistryIndex.Globals);
        return ReadField<T>(scope.L, name);
    }

    public void SetGlobal(string name, object? value)
    {
        using var scope = Enter();
        var L = scope.L;
        L.RawGetInteger(LuaRegistry.Index, (long)LuaRegistryIndex.Globals);
        NativeFunctions.PushText(L, name);
        LuaValues.Push(this, L, value);
        L.RawSet(-3);
    }

    /// <summary>The value at a dotted path from the globals ("a.b.c"), default when any step is missing.</summary>
    public T? GetPath<T>(string path)
    {
        using var scope = Enter();
        scope.L.RawGetInteger(LuaRegistry.Index, (long)LuaRegistryIndex.Globals);
        return ReadPath<T>(scope.L, path);
    }

    /// <summary>The table of globals.</summary>
    public LuaTable Globals
    {
        get
        {
            using var scope = Enter();
            scope.L.RawGetInteger(LuaRegistry.Index, (long)LuaRegistryIndex.Globals);
            return new LuaTable(this, scope.L, -1);
        }
    }

    public LuaTable NewTable()
    {
        using var scope = Enter();
        scope.L.NewTable();
        return new LuaTable(this, scope.L, -1);
    }

    // Both read the table on top of the stack; the caller's scope restores the stack.
    internal T? ReadField<T>(Lua L, object key)
    {
        LuaValues.Push(this, L, key);
        L.RawGet(-2);
        return ReadTop<T>(L, key.ToString()!);
    }

    internal T? ReadPath<T>(Lua L, string path)
    {
        foreach (var part in path.Split('.'))
        {
            if (L.Type(-1) != LuaType.Table) return default;
            NativeFunctions.PushText(L, part);
            L.RawGet(-2);
        }
        return ReadTop<T>(L, path);
    }

    T? ReadTop<T>(Lua L, string what)
    {
        if (L.IsNil(-1)) return default;
        try
        {
            return LuaValues.Read<T>(this, L, L.GetTop());
        }
        catch (ConversionException e)
        {
            throw new InvalidCastException($"{what}: {e.Message}");
        }
    }

    // ---- collection ----

    /// <summary>The reference tick: releases the native objects and handles the scripts no longer reference.</summary>
    public void Tick()
    {
        using var scope = Enter();
        var L = scope.L;
        _objects.ReleaseCollected();
        (int Reference, bool Function)[] released;
        lock (_released)
        {
            released = _released.ToArray();
            _released.Clear();
        }
        foreach (var (reference, function) in released)
        {
            if (function) ForgetFunction(L, reference);
            L.Unref(LuaRegistry.Index, reference);
        }
    }

    /// <summary>A full garbage collection of the Lua state (finalizers included).</summary>
    public void FullCollect()
    {
        using var scope = Enter();
        scope.L.GarbageCollector(LuaGC.Collect, 0);
    }

    /// <summary>Called by a handle's finalizer (any thread) or Dispose: the reference is released at the next tick.</summary>
    internal void ReleaseLater(int reference, bool function)
    {
        if (_disposed) return; // the state is gone, and its registry with it
        lock (_released) _released.Add((reference, function));
    }

    // ---- extension points (used inside native bodies, which hold the lock) ----

    /// <summary>A delegate of <paramref name="delegateType"/> over the Lua function at <paramref name="index"/> (equal delegates for the same function and type).</summary>
    public Delegate ToDelegate(Lua L, int index, Type delegateType) => FunctionRef(L, index).ToDelegate(delegateType);

    /// <summary>The handle of the Lua function at <paramref name="index"/>; one handle per function while it is referenced.</summary>
    public LuaFunctionRef FunctionRef(Lua L, int index)
    {
        if (L.Type(index) != LuaType.Function) throw LuaValues.Mismatch(L, index, "function");
        index = L.AbsIndex(index);
        L.RawGetInteger(LuaRegistry.Index, _functionIds);
        L.PushCopy(index);
        L.RawGet(-2);
        var known = L.IsInteger(-1) ? (int)L.ToInteger(-1) : 0;
        L.Pop(1);
        if (known != 0 && _functionRefs.TryGetValue(known, out var weak) && weak.TryGetTarget(out var existing))
        {
            L.Pop(1);
            return existing;
        }
        var handle = new LuaFunctionRef(this, L, index);
        _functionRefs[handle.Reference] = new WeakReference<LuaFunctionRef>(handle);
        L.PushCopy(index);
        L.PushInteger(handle.Reference);
        L.RawSet(-3);
        L.Pop(1);
        return handle;
    }

    void ForgetFunction(Lua L, int reference)
    {
        _functionRefs.Remove(reference);
        L.RawGetInteger(LuaRegistry.Index, _functionIds);
        L.RawGetInteger(LuaRegistry.Index, reference);
        L.PushCopy(-1);
        L.RawGet(-3);
        var current = L.IsInteger(-1) ? L.ToInteger(-1) : 0;
        L.Pop(1);
        if (current == reference)
        {
            L.PushNil();
            L.RawSet(-3);
        }
        else L.Pop(1);
        L.Pop(1);
    }

    /// <summary>The type of the class table (<c>native.X</c>) at <paramref name="index"/>, or null for any other value.</summary>
    public Type? ClassType(Lua L, int index) => Types.ClassTypeAt(L, index);

    /// <summary>Pushes a value declared as <paramref name="type"/>.</summary>
    public void Push(Lua L, object? value, Type type)
    {
        if (value != null && !type.IsInstanceOfType(value)) throw new InvalidCastException($"{value.GetType()} is not a {type}");
        LuaValues.Push(this, L, value);
    }

    public void Push<T>(Lua L, T value) => LuaValues.Push(this, L, value);

    /// <summary>The value at <paramref name="index"/> converted to <paramref name="type"/>; throws <see cref="InvalidCastException"/> when it does not convert.</summary>
    public object? Read(Lua L, int index, Type type)
    {
        try
        {
            return LuaValues.Read(this, L, index, type);
        }
        catch (ConversionException e)
        {
            throw new InvalidCastException($"value #{e.Index}: {e.Message}");
        }
    }

    public T Read<T>(Lua L, int index)
    {
        try
        {
            return LuaValues.Read<T>(this, L, index);
        }
        catch (ConversionException e)
        {
            throw new InvalidCastException($"value #{e.Index}: {e.Message}");
        }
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

    // ---- native functions and objects ----

    /// <summary>Pushes a native function owned by this environment (it lives as long as the state).</summary>
    internal void PushFunction(Lua L, Func<Lua, int> body) => PushFunction(L, NativeFunctions.Wrap(body));

    internal void PushFunction(Lua L, LuaFunction guarded)
    {
        _functions.Add(guarded);
        NativeFunctions.PushRaw(L, guarded);
    }

    /// <summary>Pushes the body of a guarded function owned by this environment, for the C __index to run.</summary>
    internal void PushBody(Lua L, LuaFunction guarded)
    {
        _functions.Add(guarded);
        NativeFunctions.PushBody(L, guarded);
    }

    internal void PushCollector(Lua L) => NativeFunctions.PushRaw(L, _collector);

    internal unsafe void PushObject(Lua L, object value)
    {
        if (_objects.TryGetId(value, out var id))
        {
            LuaNative.RawGetI(L.Handle, (int)LuaRegistry.Index, _objectCache);
            if (LuaNative.RawGetI(L.Handle, -1, id) == LuaNative.TypeUserData)
            {
                L.Remove(-2);
                return;
            }
            L.Pop(2);
        }
        id = _objects.Add(value);
        var block = (int*)L.NewUserData(8);
        block[0] = id;
        block[1] = UserdataTag;
        Types.SetObjectMetatable(L, value.GetType());
        L.RawGetInteger(LuaRegistry.Index, _objectCache);
        L.PushCopy(-2);
        L.RawSetInteger(-2, id);
        L.Pop(1);
    }

    /// <summary>The native object carried by the userdata at <paramref name="index"/>; false for any other value.</summary>
    public unsafe bool TryGetObject(Lua L, int index, out object? value)
    {
        value = null;
        var state = L.Handle;
        // Only a full userdata has a raw length (a light one has 0), so two calls tell ours apart.
        var block = (int*)LuaNative.ToUserData(state, index);
        if (block == null || LuaNative.RawLen(state, index) != 8 || block[1] != UserdataTag) return false;
        value = _objects.Get(block[0]);
        return true;
    }

    unsafe int Collect(Lua L)
    {
        if (L.Type(1) == LuaType.UserData && L.RawLen(1) == 8)
        {
            var block = (int*)L.ToUserData(1);
            if (block[1] == UserdataTag)
            {
                block[1] = 0; // a resurrected userdata must not reach the id once it is reused
                _objects.MarkCollected(block[0]);
            }
        }
        return 0;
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

    void InstallSearcher()
    {
        var L = _L;
        L.GetSubTable((int)LuaRegistry.Index, "_LOADED");
        L.PushString("package");
        L.RawGet(-2);
        L.PushString("searchers");
        L.RawGet(-2);
        var searchers = L.GetTop();
        // Insert at 2: after the preload searcher, before Lua's file searchers.
        for (var i = (int)L.RawLen(searchers); i >= 2; i--)
        {
            L.RawGetInteger(searchers, i);
            L.RawSetInteger(searchers, i + 1);
        }
        PushFunction(L, Search);
        L.RawSetInteger(searchers, 2);
        L.Pop(3);
    }

    int Search(Lua L)
    {
        var name = LuaValues.ReadString(L, 1) ?? "";
        ScriptLoader[] loaders;
        lock (Sync) loaders = _loaders.ToArray();
        foreach (var loader in loaders)
        {
            var chunk = loader(name);
            if (chunk == null) continue;
            if (L.LoadBuffer(WithoutBom(chunk.Source), chunk.ChunkName, "t") != LuaStatus.OK)
                return NativeFunctions.PushError(L, $"error loading module '{name}': {LuaValues.ReadString(L, -1)}");
            NativeFunctions.PushText(L, chunk.ChunkName);
            return 2;
        }
        NativeFunctions.PushText(L, $"\n\tno script loader has '{name}'");
        return 1;
    }

    // ---- the call convention ----

    internal readonly ref struct Scope
    {
        readonly LuaEnv _env;
        readonly int _top;
        readonly bool _owned;
        public readonly Lua L;

        public Scope(LuaEnv env)
        {
            _env = env;
            _owned = env.EnterExclusive();
            if (env._disposed)
            {
                env.ExitExclusive(_owned);
                throw new ObjectDisposedException(nameof(LuaEnv), DisposedMessage);
            }
            L = env._L;
            // Also reached from native bodies, possibly while the main thread waits in a resume:
            // make room before pushing on its stack.
            if (!L.CheckStack(StackRoom))
            {
                env.ExitExclusive(_owned);
                throw new InvalidOperationException("Lua stack overflow");
            }
            env._depth++;
            _top = L.GetTop();
        }

        public void Dispose()
        {
            L.SetTop(_top);
            _env._depth--;
            _env.ExitExclusive(_owned);
        }
    }

    internal Scope Enter() => new(this);

    /// <summary>Begins a call of the function with registry reference <paramref name="function"/>, or of the value the caller pushes next (0).</summary>
    internal LuaCall BeginCall(int function = 0)
    {
        if (!TryBeginCall(function, out var call)) throw new ObjectDisposedException(nameof(LuaEnv), DisposedMessage);
        return call;
    }

    // The generated delegates are compiled once, without profile data: the steps of a call are
    // inlined into them by request (see DelegateFactory).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal unsafe bool TryBeginCall(int function, out LuaCall call)
    {
        var owned = EnterExclusive();
        if (_disposed)
        {
            ExitExclusive(owned);
            call = default;
            return false;
        }
        var stackBase = LuaNative.BeginCall(Handle, StackRoom, function);
        if (stackBase < 0)
        {
            ExitExclusive(owned);
            throw new InvalidOperationException("Lua stack overflow");
        }
        _depth++;
        call = new LuaCall(this, stackBase, owned);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal unsafe void EndCall(int stackBase, bool owned)
    {
        LuaNative.SetTop(Handle, stackBase);
        _depth--;
        ExitExclusive(owned);
    }

    // The owner thread skips the lock while no other thread uses the environment. Its side of the
    // handshake with Share has no fence: it announces a call, then looks whether another thread
    // wants in; Share's process-wide barrier makes sure that either Share sees the call and waits
    // for it to end, or the owner sees the sharing and takes the lock. Calls nested in a call that
    // skipped the lock skip it too, also once sharing has begun: Share waits for the outermost.
    // True when the lock was skipped.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool EnterExclusive()
    {
        if (CurrentThreadId == _ownerThread)
        {
            if (_ownerCalls != 0)
            {
                _ownerCalls++;
                return true;
            }
            if (_sharing == NotShared)
            {
                Volatile.Write(ref _ownerCalls, 1);
                if (_sharing == NotShared) return true;
                Volatile.Write(ref _ownerCalls, 0);
            }
        }
        else Share();
        _sync.Enter();
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void ExitExclusive(bool owned)
    {
        if (!owned) _sync.Exit();
        else if (_ownerCalls == 1) Volatile.Write(ref _ownerCalls, 0); // what the call did is seen by the next thread in
        else _ownerCalls--;
    }

    // Environment.CurrentManagedThreadId is a runtime helper call; a thread-static field is read inline.
    [ThreadStatic] static int t_threadId;

    static int CurrentThreadId
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var id = t_threadId;
            return id != 0 ? id : t_threadId = Environment.CurrentManagedThreadId;
        }
    }

    // Once for the environment's life, on the first use from another thread: from then on the
    // owner takes the lock too. Never called holding the lock, which the owner's running call may take.
    [MethodImpl(MethodImplOptions.NoInlining)]
    void Share()
    {
        if (_sharing == Shared) return;
        lock (_sharingGate)
        {
            if (_sharing == Shared) return;
            _sharing = Sharing;
            Interlocked.MemoryBarrierProcessWide();
            var spin = new SpinWait();
            while (Volatile.Read(ref _ownerCalls) != 0) spin.SpinOnce();
            _sharing = Shared;
        }
    }

    /// <summary>The exception for the error value on top of the stack (the handler's {message, traceback}, or a bare value).</summary>
    internal LuaException ErrorFromTop(Lua L)
    {
        if (L.Type(-1) == LuaType.Table)
        {
            L.RawGetInteger(-1, 1);
            var message = LuaValues.ReadString(L, -1) ?? "";
            L.RawGetInteger(-2, 2);
            var traceback = LuaValues.ReadString(L, -1) ?? "";
            L.Pop(2);
            return new LuaException(message, traceback);
        }
        return new LuaException(L.Type(-1) == LuaType.String ? LuaValues.ReadString(L, -1)! : "error in the error handler", "");
    }

    // ---- setup and disposal ----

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
