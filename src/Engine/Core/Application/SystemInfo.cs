using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Facts about the device. Each starts as what this machine reports and can be set (by the
/// platform layer, the renderer or a test); <see cref="Reset"/> goes back to the machine's values.
/// </summary>
public static class SystemInfo
{
    /// <summary>What a device without a graphics device (headless) reports.</summary>
    public const string NullGraphicsDevice = "Null Device";

    static string? _deviceUniqueIdentifier;

    static SystemInfo() => Reset();

    /// <summary>Memory the process may use, in megabytes.</summary>
    public static int systemMemorySize { get; set; }

    public static string deviceModel { get; set; } = "";
    public static string deviceName { get; set; } = "";
    public static string operatingSystem { get; set; } = "";
    public static int processorCount { get; set; }

    /// <summary>Set by the renderer once it has a graphics device.</summary>
    public static string graphicsDeviceName { get; set; } = "";

    public static bool supportsRenderTextures { get; set; }

    /// <summary>Whether cameras run image effects over what they draw.</summary>
    public static bool supportsImageEffects { get; set; }

    /// <summary>Formats the graphics device cannot render into; empty on every device the game runs on.</summary>
    public static HashSet<RenderTextureFormat> unsupportedRenderTextureFormats { get; } = new();

    public static bool SupportsRenderTextureFormat(RenderTextureFormat format) =>
        supportsRenderTextures && !unsupportedRenderTextureFormats.Contains(format);

    /// <summary>
    /// The widest and tallest texture the graphics device takes, in pixels; the window sets its
    /// GPU's. Headless it is a size every GPU the game runs on takes, so a texture made headless
    /// also fits a window.
    /// </summary>
    public static int maxTextureSize { get; set; }

    /// <summary>The <see cref="maxTextureSize"/> of a device without a GPU.</summary>
    public const int HeadlessMaxTextureSize = 8192;

    /// <summary>
    /// An id of this installation that stays the same across runs: made once and kept in the
    /// persistent data folder (see <see cref="DeviceId"/>), unless set.
    /// </summary>
    public static string deviceUniqueIdentifier
    {
        get => _deviceUniqueIdentifier ?? DeviceId.Get(Application.persistentDataPath);
        set => _deviceUniqueIdentifier = value;
    }

    public static void Reset()
    {
        systemMemorySize = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        deviceModel = ReadDeviceModel();
        deviceName = Environment.MachineName;
        operatingSystem = RuntimeInformation.OSDescription;
        processorCount = Environment.ProcessorCount;
        graphicsDeviceName = NullGraphicsDevice;
        supportsRenderTextures = true;
        supportsImageEffects = true;
        unsupportedRenderTextureFormats.Clear();
        maxTextureSize = HeadlessMaxTextureSize;
        _deviceUniqueIdentifier = null;
        DeviceId.Forget();
    }

    /// <summary>The firmware's product name where the OS exposes it, else a generic desktop model.</summary>
    static string ReadDeviceModel()
    {
        const string productName = "/sys/class/dmi/id/product_name";
        try
        {
            if (File.Exists(productName))
            {
                var model = File.ReadAllText(productName).Trim();
                if (model.Length > 0) return model;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return "PC";
    }
}
