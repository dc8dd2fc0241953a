using Engine;

namespace UI;

/// <summary>
/// The root of the UI: as large as the screen, in screen pixels (origin top-left, y downwards).
/// Everything shown is a descendant of it; its stage draws it over the game and feeds it the pointer.
/// </summary>
public sealed class GRoot : GComponent
{
    static GRoot? _inst;

    GRoot()
    {
        name = "GRoot";
        SetSize(Screen.width, Screen.height);
    }

    /// <summary>The root, with its stage made on first use and again after the scene was torn down.</summary>
    public static GRoot inst
    {
        get
        {
            _inst ??= new GRoot();
            Stage.Ensure();
            return _inst;
        }
    }

    public Vector2 size => new(width, height);

    /// <summary>The topmost touchable object at a stage point, or null where only the game is.</summary>
    public GObject? ObjectAt(Vector2 stagePoint) => HitTest(stagePoint);

    internal void DrawAll(IDrawContext context) => DrawTree(context, Vector2.zero, null);

    public override void Dispose() => throw new InvalidOperationException("The UI root lives as long as the process");
}
