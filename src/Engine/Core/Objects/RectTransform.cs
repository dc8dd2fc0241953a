namespace Engine;

/// <summary>The rectangle of a UI-style object, beside its transform: the size its content takes, in local units.</summary>
public sealed class RectTransform : Component
{
    public Vector2 sizeDelta { get; set; }
}
