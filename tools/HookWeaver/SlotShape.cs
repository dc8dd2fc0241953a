using Mono.Cecil;

namespace HookWeaver;

/// <summary>How a method's slot is typed and called.</summary>
/// <param name="FieldType">The slot field's delegate type.</param>
/// <param name="Invoke">That delegate's Invoke, as the woven code calls it.</param>
/// <param name="Boxed">
/// True for generic methods: the slot is a Scripting.Hooks.GenericHook that takes the receiver and
/// arguments boxed in an array, plus the instantiated result type.
/// </param>
sealed record SlotShape(TypeReference FieldType, MethodReference Invoke, bool Boxed);
