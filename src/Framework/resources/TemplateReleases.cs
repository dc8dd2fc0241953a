namespace RuvoFramework;

/// <summary>
/// The release actions of pooled templates, counted over every pool: each pooled copy holds its
/// template's release once, and the release runs when the last copy holding it, in any pool, is
/// gone. Two pools that share one load therefore let a downloaded pack go only once neither of
/// them keeps a copy of its template.
/// </summary>
internal sealed class TemplateReleases
{
    readonly Dictionary<Action, int> holds = new(ReferenceEqualityComparer.Instance);

    public void Hold(Action? release)
    {
        if (release is null) return;
        holds[release] = holds.GetValueOrDefault(release) + 1;
    }

    /// <summary>Lets one hold go; the release runs when none is left (at once when it was never held).</summary>
    public void LetGo(Action? release)
    {
        if (release is null) return;
        int left = holds.GetValueOrDefault(release) - 1;
        if (left > 0)
        {
            holds[release] = left;
            return;
        }
        holds.Remove(release);
        release();
    }
}
