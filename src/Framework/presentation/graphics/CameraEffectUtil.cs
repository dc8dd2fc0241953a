using Engine;

namespace RuvoFramework;

/// <summary>The scripts' spiral shake and scene blur of the main camera.</summary>
public class CameraEffectUtil
{
    public const string BlurShaderName = "Hidden/BlurEffectConeTap";

    /// <summary>Shakes the main camera along a spiral; nothing without a main camera.</summary>
    public static void StartShake()
    {
        var camera = Camera.main;
        if (camera is null) return;
        ComponentUtil.AddComponentIfNotExist<CameraShake>(camera.gameObject)!.StartShake(camera);
    }

    /// <summary>Opens the cone-tap blur on the main camera with the given spread, or removes it; nothing without a main camera.</summary>
    public static void SetSceneBlur(bool isOpen, float blurSpread)
    {
        var camera = Camera.main;
        if (camera is null) return;
        if (!isOpen)
        {
            ComponentUtil.RemoveComponentIfExist<BlurEffect>(camera.gameObject);
            return;
        }
        var blur = ComponentUtil.AddComponentIfNotExist<BlurEffect>(camera.gameObject)!;
        blur.blurSpread = blurSpread;
        blur.blurShader = Shader.Find(BlurShaderName);
    }
}
