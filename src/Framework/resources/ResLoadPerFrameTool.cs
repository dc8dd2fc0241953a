using System.Collections;
using Engine;

namespace RuvoFramework;

/// <summary>Spreads a list of actions over consecutive frames, one per frame; the routines run on <see cref="LuaManager"/>.</summary>
public static class ResLoadPerFrameTool
{
    /// <summary>Every routine started since the last stop, finished ones included.</summary>
    public static List<Coroutine> tempCo = new();

    /// <summary>Runs the first action now and each next one a frame later.</summary>
    public static void DoActionByPerFrame(Action[] acs) => tempCo.Add(LuaManager.Instance.StartCoroutine(StartDoAction(acs)));

    /// <summary>Stops every routine started since the last stop; their remaining actions never run.</summary>
    public static void StopAtionByPerFrame()
    {
        foreach (var routine in tempCo) LuaManager.Instance.StopCoroutine(routine);
        tempCo.Clear();
    }

    /// <summary>Each action (a null one too) takes one frame; one more frame passes after the last. A failing action ends the list there.</summary>
    public static IEnumerator StartDoAction(Action[] acs)
    {
        for (int i = 0; i < acs.Length; i++)
        {
            acs[i]?.Invoke();
            yield return null;
        }
        yield return null;
    }
}
