namespace UI;

/// <summary>
/// The parent's edges an object keeps its distance to when the parent is resized. Anchored to
/// both edges of an axis it stretches; to the far edge only it moves.
/// </summary>
[Flags]
public enum Anchors
{
    Left = 1,
    Top = 2,
    Right = 4,
    Bottom = 8,
    TopLeft = Left | Top,
    All = Left | Top | Right | Bottom,
}
