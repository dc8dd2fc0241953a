namespace HookWeaver;

/// <summary>A fault of the input or its references that stops weaving, reported as a build error.</summary>
sealed class WeaveException(string message) : Exception(message);
