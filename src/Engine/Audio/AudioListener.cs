namespace Engine;

/// <summary>Where sound is heard from; the enabled one nearest the end of the list is current.</summary>
public sealed class AudioListener : Behaviour
{
}
