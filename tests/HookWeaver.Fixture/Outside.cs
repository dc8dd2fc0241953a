namespace Outside;

/// <summary>Outside the framework namespace: no slots.</summary>
public class EventCenter
{
    public static int Count() => 3;
}
