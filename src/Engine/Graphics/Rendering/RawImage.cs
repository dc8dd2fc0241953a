namespace Engine;

/// <summary>A UI image that shows a whole texture through a material, tinted by a colour.</summary>
public sealed class RawImage : Behaviour
{
    public Texture? texture { get; set; }
    public Material? material { get; set; }
    public Color color { get; set; } = Color.white;
}
