namespace Engine;

/// <summary>
/// The installation id behind <see cref="SystemInfo.deviceUniqueIdentifier"/>: 32 lower-case hex
/// digits in the file "device-id" of the data folder, made on first use.
/// </summary>
static class DeviceId
{
    public const string FileName = "device-id";

    static readonly object Gate = new();
    static string? _folder, _id;

    public static string Get(string dataFolder)
    {
        lock (Gate)
        {
            if (_id is null || _folder != dataFolder)
            {
                _id = ReadOrCreate(Path.Combine(dataFolder, FileName));
                _folder = dataFolder;
            }
            return _id;
        }
    }

    /// <summary>Drops the id read so far, so the next use reads the file again.</summary>
    public static void Forget()
    {
        lock (Gate) _id = _folder = null;
    }

    static string ReadOrCreate(string file)
    {
        try
        {
            if (File.Exists(file))
            {
                var kept = File.ReadAllText(file).Trim();
                if (IsValid(kept)) return kept;
                Debug.LogWarning($"The device id in {file} is not valid; a new one replaces it.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The device id in {file} could not be read ({e.Message}); a new one replaces it.");
        }

        var id = Guid.NewGuid().ToString("N");
        try
        {
            // Written aside and moved so that a crash never leaves a half-written id behind.
            var temp = file + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The device id could not be kept in {file} ({e.Message}); it lasts for this run only.");
        }
        return id;
    }

    static bool IsValid(string id) => id.Length == 32 && id.All(char.IsAsciiHexDigitLower);
}
