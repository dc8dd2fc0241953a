using System.Reflection;
using Scripting.Hooks;

namespace HookWeaver.Tests;

/// <summary>Reaches the slots of the woven fixture from C#, as the scripts' hook function does.</summary>
static class Slot
{
    public static FieldInfo Of(Type type, string method, int overload = 0) => HookSlots.Find(type, method)[overload];

    /// <summary>Fills one slot for the duration of a test; disposing empties it again.</summary>
    public static IDisposable Fill(Type type, string method, Delegate hook, int overload = 0)
    {
        var field = Of(type, method, overload);
        field.SetValue(null, hook);
        return new Emptier(field);
    }

    /// <summary>Fills a slot whose type exists only in the woven assembly, from a static method of the same shape.</summary>
    public static IDisposable FillFrom(Type type, string method, string hookMethod)
    {
        var field = Of(type, method);
        var target = typeof(Slot).Assembly.GetTypes().SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Single(m => m.Name == hookMethod);
        return Fill(type, method, Delegate.CreateDelegate(field.FieldType, target));
    }

    sealed class Emptier(FieldInfo field) : IDisposable
    {
        public void Dispose() => field.SetValue(null, null);
    }
}
