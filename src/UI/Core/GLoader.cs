using Engine;

namespace UI;

/// <summary>
/// Shows what its <see cref="url"/> names, stretched over its rectangle: a package image
/// ("ui://Package/image") or an external image, which <see cref="LoadExternal"/> fetches. Subclasses
/// replace how external images are fetched and given back (<see cref="UIObjectFactory.SetLoaderExtension"/>
/// makes packages build them); the loader gives back every external image it no longer shows
/// through <see cref="FreeExternal"/>.
/// </summary>
public class GLoader : GObject
{
    string _url = "";
    NTexture? _content;
    bool _contentIsExternal;

    public Color color = Color.white;

    public GLoader() => touchable = false;

    /// <summary>What to show; setting another address drops what is shown and loads the new one.</summary>
    public string url
    {
        get => _url;
        set
        {
            value ??= "";
            if (value == _url) return;
            ClearContent();
            _url = value;
            LoadContent();
        }
    }

    /// <summary>What the loader shows now, or null.</summary>
    public NTexture? texture => _content;

    /// <summary>Whether the last external load failed (the loader then shows nothing).</summary>
    public bool loadFailed { get; private set; }

    void LoadContent()
    {
        loadFailed = false;
        if (_url.Length == 0) return;
        if (_url.StartsWith(UIPackage.URL_PREFIX, StringComparison.Ordinal))
        {
            var item = UIPackage.GetItemByURL(_url);
            _content = item?.texture;
            loadFailed = _content is null;
            return;
        }
        LoadExternal();
    }

    void ClearContent()
    {
        var shown = _content;
        bool external = _contentIsExternal;
        _content = null;
        _contentIsExternal = false;
        if (shown is not null && external) FreeExternal(shown);
    }

    /// <summary>
    /// Fetches the external image of <see cref="url"/> and answers with <see cref="onExternalLoadSuccess"/>
    /// or <see cref="onExternalLoadFailed"/>, now or later. By default a texture of the built-in store.
    /// </summary>
    protected virtual void LoadExternal()
    {
        var texture = Resources.Load<Texture2D>(url);
        if (texture is null) onExternalLoadFailed();
        else onExternalLoadSuccess(new NTexture(texture, DestroyMethod.Unload));
    }

    /// <summary>Gives back an external image the loader no longer shows. By default it is unloaded.</summary>
    protected virtual void FreeExternal(NTexture texture) => texture.Unload();

    /// <summary>Shows an external image; one shown before is given back first.</summary>
    public void onExternalLoadSuccess(NTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ClearContent();
        _content = texture;
        _contentIsExternal = true;
        loadFailed = false;
    }

    /// <summary>The external image could not be had: nothing new is shown.</summary>
    public void onExternalLoadFailed()
    {
        if (_content is null) loadFailed = true;
    }

    internal override void Draw(IDrawContext context, Vector2 origin) =>
        GImage.DrawTexture(context, _content, new Rect(origin.x, origin.y, width, height), gear?.ColorOr(color) ?? color);

    /// <summary>Gives back what is shown, then releases the loader.</summary>
    public override void Dispose()
    {
        if (isDisposed) return;
        ClearContent();
        base.Dispose();
    }
}
