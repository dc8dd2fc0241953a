using KeraLua;

namespace Scripting;

// The native objects and Lua functions each side holds of the other, and their release.
public sealed partial class LuaEnv
{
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
}
