namespace Engine;

/// <summary>The desktop window cannot be opened on this machine (no display); the message says what to do instead.</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException(string message) : base(message) { }
}
