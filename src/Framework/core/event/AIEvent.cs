/// <summary>Event names of the characters' behaviour.</summary>
public class AIEvent
{
    public static string move = "AIEvent.move";
    public static string refind = "AIEvent.refind";
}
