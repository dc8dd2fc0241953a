namespace Scripting.Hooks;

/// <summary>
/// The slot type of generic methods. Their parameter types are only known per instantiation, so the
/// woven prologue passes the receiver (for instance methods) and the arguments boxed in one array,
/// with the instantiated result type (<c>typeof(void)</c> for none); the hook returns a value of
/// exactly that type, or null.
/// </summary>
public delegate object? GenericHook(object?[] arguments, Type resultType);
