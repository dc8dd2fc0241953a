using Engine;

namespace RuvoFramework;

/// <summary>The persistent "Launcher" object's component: start-up, the entry latch and script restarts.</summary>
public class Launcher : MonoBehaviour
{
    public static Launcher? S;
}
