namespace HookWeaver;

/// <summary>What one run did: the slots it made and the methods it had to leave without one.</summary>
public sealed class WeaveReport
{
    public bool AlreadyWoven { get; init; }
    public List<string> Slots { get; } = new();
    public List<string> Skipped { get; } = new();
    public List<string> DelegateTypes { get; } = new();

    /// <summary>A plain-text listing of the woven assembly, for people reading the build output.</summary>
    public IEnumerable<string> Lines()
    {
        if (AlreadyWoven)
        {
            yield return "already woven: left as it is";
            yield break;
        }
        foreach (var s in Slots) yield return "slot    " + s;
        foreach (var d in DelegateTypes) yield return "type    " + d;
        foreach (var s in Skipped) yield return "no slot " + s;
    }
}
