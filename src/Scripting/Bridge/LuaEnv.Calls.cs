using System.Runtime.CompilerServices;
using KeraLua;

namespace Scripting;

// Calls into Lua: running chunks and the call convention every call follows.
public sealed partial class LuaEnv
{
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
}
