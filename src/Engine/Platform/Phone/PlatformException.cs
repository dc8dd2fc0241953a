namespace Engine;

/// <summary>A failure of a call into the phone platform. Its message never carries the call's arguments.</summary>
public sealed class PlatformException : Exception
{
    public PlatformException(string message) : base(message) { }
    public PlatformException(string message, Exception inner) : base(message, inner) { }
}
