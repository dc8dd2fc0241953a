/// <summary>A listener of the wrong callable type was added, removed or triggered.</summary>
public class EventException : Exception
{
    public EventException(string message) : base(message) { }
}
