namespace Scripting.Hooks;

/// <summary>
/// Set on an assembly once the hook weaver has added slots to it. The weaver leaves an assembly
/// that carries it untouched, so weaving twice is harmless; the hook functions refuse framework
/// classes of an assembly without it (their slots were never made).
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = false, Inherited = false)]
public sealed class HookSlotsWovenAttribute : Attribute
{
}
