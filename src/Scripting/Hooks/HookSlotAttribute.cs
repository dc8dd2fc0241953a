namespace Scripting.Hooks;

/// <summary>
/// Marks a static delegate field that the hook weaver added to a framework class: the slot of one
/// method overload. <see cref="Method"/> is the method's metadata name (".ctor" for a constructor,
/// "get_X"/"set_X" for property accessors), so every overload of a name is found by that name.
/// A null field is an empty slot: the method runs its own body.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = false)]
public sealed class HookSlotAttribute : Attribute
{
    public HookSlotAttribute(string method) => Method = method;

    public string Method { get; }
}
