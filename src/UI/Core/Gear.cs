using Engine;

namespace UI;

/// <summary>
/// Ties an object's look to a controller of its component: the pages on which it is shown and a
/// colour per page. Read when the object is drawn, so a page change shows at the next frame.
/// </summary>
public sealed class Gear
{
    public Gear(Controller controller, IReadOnlySet<int>? shownOn, IReadOnlyList<Color>? colors)
    {
        this.controller = controller;
        this.shownOn = shownOn;
        this.colors = colors;
    }

    public Controller controller { get; }

    /// <summary>Pages on which the object is shown; null shows it on every page.</summary>
    public IReadOnlySet<int>? shownOn { get; }

    /// <summary>The object's colour for each page; null leaves its own colour.</summary>
    public IReadOnlyList<Color>? colors { get; }

    public bool shown => shownOn is null || shownOn.Contains(controller.selectedIndex);

    public Color ColorOr(Color own) =>
        colors is not null && controller.selectedIndex < colors.Count ? colors[controller.selectedIndex] : own;
}
