using Engine;

namespace RuvoFramework;

/// <summary>An image effect that copies the camera's image unchanged.</summary>
public class ScreenBlit : MonoBehaviour
{
    protected override void OnRenderImage(RenderTexture source, RenderTexture destination) => Graphics.Blit(source, destination);
}
