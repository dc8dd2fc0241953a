using System.Runtime.InteropServices;
using KeraLua;

namespace Scripting;

/// <summary>
/// A managed object carried by a full Lua userdata. The userdata holds a GC handle that keeps the
/// object alive; its __gc frees the handle once Lua has dropped the value. Metatables are named in
/// the registry, so one type's values share one metatable.
/// </summary>
public static class ManagedUserdata
{
    static readonly LuaFunction ReleaseHandle = NativeFunctions.Guard(L =>
    {
        var block = L.ToUserData(1);
        if (block != IntPtr.Zero)
        {
            var handle = Marshal.ReadIntPtr(block);
            if (handle != IntPtr.Zero)
            {
                GCHandle.FromIntPtr(handle).Free();
                Marshal.WriteIntPtr(block, IntPtr.Zero);
            }
        }
        return 0;
    });

    /// <summary>
    /// Creates (once per state) the metatable named <paramref name="metatableName"/> and leaves it
    /// on the stack. Returns true when it was created now, so the caller fills in its fields.
    /// Its __gc is set already; a caller must not replace it.
    /// </summary>
    public static bool GetOrCreateMetatable(Lua L, string metatableName)
    {
        if (!L.NewMetaTable(metatableName)) return false;
        L.PushCFunction(ReleaseHandle);
        L.SetField(-2, "__gc");
        return true;
    }

    /// <summary>Pushes a new userdata for <paramref name="value"/> with the named metatable (which must exist).</summary>
    public static void Push(Lua L, object value, string metatableName)
    {
        var block = L.NewUserData(IntPtr.Size);
        Marshal.WriteIntPtr(block, GCHandle.ToIntPtr(GCHandle.Alloc(value)));
        L.GetMetaTable(metatableName);
        L.SetMetaTable(-2);
    }

    /// <summary>
    /// The object behind the userdata at <paramref name="index"/> when it has the named metatable and
    /// carries a <typeparamref name="T"/>; null otherwise. Other userdata are never read as handles.
    /// </summary>
    public static T? Get<T>(Lua L, int index, string metatableName) where T : class
    {
        var block = L.TestUserData(index, metatableName);
        if (block == IntPtr.Zero) return null;
        var handle = Marshal.ReadIntPtr(block);
        if (handle == IntPtr.Zero) return null;
        return GCHandle.FromIntPtr(handle).Target as T;
    }
}
