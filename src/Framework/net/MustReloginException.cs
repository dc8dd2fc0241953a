namespace Rnet;

/// <summary>The server refused the token or the stream, or the login data cannot open a stream: log in again.</summary>
public sealed class MustReloginException : Exception
{
    public MustReloginException() : base("the server refused the login") { }
    public MustReloginException(string message) : base(message) { }
}
