using Engine;
using UI;

namespace RuvoFramework;

/// <summary>
/// Shows what a camera sees of the layer "DPS" inside a UI placeholder: the camera renders by hand,
/// once per UI frame, into a temporary render texture the size of the placeholder, which a UI image
/// in the placeholder's place shows. Its owner calls <see cref="Destroy"/> when done.
/// </summary>
public class DpsLine
{
    public const string LayerName = "DPS";

    int _width;
    int _height;
    RenderTexture? _renderTexture;
    GImage? _image;
    Camera? _camera;

    readonly UI.TimerCallback _render;

    /// <summary>
    /// Without a placeholder or a camera the view stays empty. A placeholder of less than one UI unit
    /// across still gets a texture of one pixel that way: a render texture has at least one.
    /// </summary>
    public DpsLine(GGraph? holder, Camera? camera)
    {
        _render = Render;
        if (holder is null || !camera) return;
        _width = Math.Max(1, (int)holder.width);
        _height = Math.Max(1, (int)holder.height);
        _image = new GImage();
        _image.SetSize(_width, _height);
        holder.SetNativeObject(_image);
        _camera = camera;
        _camera!.cullingMask = 1 << LayerMask.NameToLayer(LayerName);
        _camera.enabled = false;
        _camera.gameObject.SetActive(true);
        CreateRenderTexture();
    }

    public void CreateRenderTexture()
    {
        if (_renderTexture) return;
        _renderTexture = RenderTexture.GetTemporary(_width, _height, 0, RenderTextureFormat.ARGB32, 1);
        _renderTexture.filterMode = FilterMode.Bilinear;
        _renderTexture.anisoLevel = 0;
        _renderTexture.useMipMap = false;
        if (_image is not null)
        {
            _image.texture = new NTexture(_renderTexture, DestroyMethod.None);
            _image.blendMode = UI.BlendMode.None;
        }
        Timers.inst.Add(0, 0, _render);
        Render(null);
    }

    /// <summary>Renders the camera into the texture; with no texture (or no camera) it draws nothing anywhere.</summary>
    public void Render(object? param)
    {
        if (!_renderTexture || !_camera) return;
        _camera!.targetTexture = _renderTexture;
        var previous = RenderTexture.active;
        RenderTexture.active = _renderTexture;
        GL.Clear(true, true, new Color(0, 0, 0, 0));
        _camera.Render();
        RenderTexture.active = previous;
    }

    public void DestroyTexture()
    {
        if (!_renderTexture) return;
        RenderTexture.ReleaseTemporary(_renderTexture);
        _renderTexture = null;
        if (_image is not null) _image.texture = null;
        if (_camera) _camera!.targetTexture = null;
    }

    public void Destroy()
    {
        DestroyTexture();
        Timers.inst.Remove(_render);
        _image?.Dispose();
        _image = null;
        _camera = null;
    }
}
