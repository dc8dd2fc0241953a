namespace Engine;

/// <summary>
/// How a stored file becomes an asset, the same for the built-in store and asset packs, chosen by
/// the file's extension: PNG and JPEG images load as <see cref="Texture2D"/>, ".template" files as
/// <see cref="Template"/>, ".mat" files as <see cref="Material"/>, ".wav", ".ogg" and ".mp3" files
/// as <see cref="AudioClip"/>, ".mixer" files as <see cref="AudioMixer"/>, ".shader" files as <see cref="Shader"/> (named by
/// their first line), ".glb" files as <see cref="Model"/> (with the ".controller" file of the same
/// name beside it, when there is one, as its animator controller), ".controller" files as
/// <see cref="RuntimeAnimatorController"/>, ".timeline" files as <see cref="TimelineAsset"/>,
/// ".mp4" and ".webm" files as <see cref="VideoClip"/>, every other file as a <see cref="TextAsset"/> of its
/// bytes. Every other asset is named after the file without its extension. Where a model and its
/// controller share a name, a load by that name alone gets the model.
/// </summary>
internal static class AssetImport
{
    public const string ShaderExtension = ".shader";
    public const string ModelExtension = ".glb";
    public const string ControllerExtension = ".controller";

    public static Type AssetType(string fileName) => Path.GetExtension(fileName).ToLowerInvariant() switch
    {
        ".png" or ".jpg" or ".jpeg" => typeof(Texture2D),
        ".template" => typeof(Template),
        MaterialFile.Extension => typeof(Material),
        ".wav" or ".ogg" or ".mp3" => typeof(AudioClip),
        AudioMixer.FileExtension => typeof(AudioMixer),
        ShaderExtension => typeof(Shader),
        ModelExtension => typeof(Model),
        ControllerExtension => typeof(RuntimeAnimatorController),
        TimelineFile.Extension => typeof(TimelineAsset),
        ".mp4" or ".webm" => typeof(VideoClip),
        _ => typeof(TextAsset),
    };

    /// <summary>Whether a file is only second choice among the files of its name: a model's controller.</summary>
    public static bool IsCompanion(string fileName) =>
        Path.GetExtension(fileName).Equals(ControllerExtension, StringComparison.OrdinalIgnoreCase);

    /// <summary>The name of the file beside <paramref name="fileName"/> with the same name and another extension.</summary>
    public static string Beside(string fileName, string extension) => fileName[..^Path.GetExtension(fileName).Length] + extension;

    /// <summary>
    /// The asset of a file's bytes; null (and logged, naming <paramref name="source"/>) when they do
    /// not decode. <paramref name="readBeside"/> reads another file of the same store or pack by
    /// name (null when there is none).
    /// </summary>
    public static Object? Import(string fileName, byte[] data, string source, Func<string, byte[]?>? readBeside = null)
    {
        Object asset;
        var type = AssetType(fileName);
        if (type == typeof(Texture2D))
        {
            var texture = new Texture2D(1, 1);
            if (!texture.LoadImage(data))
            {
                Debug.LogError($"The resource file {source} is not a PNG or JPEG image that can be decoded.");
                return null;
            }
            asset = texture;
        }
        else if (type == typeof(Template))
        {
            try
            {
                asset = Template.Parse(data, source);
            }
            catch (InvalidDataException e)
            {
                Debug.LogError(e.Message);
                return null;
            }
        }
        else if (type == typeof(Material))
        {
            try { asset = MaterialFile.Parse(data); }
            catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException)
            {
                Debug.LogError($"The resource file {source} is not a material: {e.Message}");
                return null;
            }
        }
        else if (type == typeof(AudioClip))
        {
            try { asset = new AudioClip(data, Path.GetExtension(fileName).TrimStart('.').ToLowerInvariant()); }
            catch (InvalidDataException e)
            {
                Debug.LogError($"The resource file {source} is not a sound that can be read: {e.Message}");
                return null;
            }
        }
        else if (type == typeof(AudioMixer))
        {
            try { asset = AudioMixer.Parse(data, source); }
            catch (InvalidDataException e)
            {
                Debug.LogError(e.Message);
                return null;
            }
        }
        else if (type == typeof(Shader))
        {
            try { return Shader.Parse(data, fileName); }
            catch (FormatException e)
            {
                Debug.LogError($"The resource file {source} is not a shader: {e.Message}");
                return null;
            }
        }
        else if (type == typeof(Model))
        {
            var controllerFile = Beside(fileName, ControllerExtension);
            try { asset = GltfReader.Read(data, source, readBeside?.Invoke(controllerFile), Beside(source, ControllerExtension)); }
            catch (InvalidDataException e)
            {
                Debug.LogError(e.Message);
                return null;
            }
        }
        else if (type == typeof(RuntimeAnimatorController))
        {
            try { asset = RuntimeAnimatorController.Parse(data, source); }
            catch (InvalidDataException e)
            {
                Debug.LogError(e.Message);
                return null;
            }
        }
        else if (type == typeof(TimelineAsset))
        {
            try { asset = TimelineFile.Parse(data, source); }
            catch (InvalidDataException e)
            {
                Debug.LogError(e.Message);
                return null;
            }
        }
        else if (type == typeof(VideoClip))
        {
            asset = new VideoClip(data, Path.GetExtension(fileName).TrimStart('.').ToLowerInvariant());
        }
        else
        {
            asset = new TextAsset(data);
        }
        asset.name = Path.GetFileNameWithoutExtension(fileName);
        return asset;
    }
}
