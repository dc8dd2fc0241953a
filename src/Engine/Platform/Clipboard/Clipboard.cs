namespace Engine;

/// <summary>A place texts are copied to and pasted from.</summary>
public interface IClipboardBackend
{
    string GetText();
    void SetText(string text);
}

/// <summary>The board of a machine without a display (servers, tests): it lives as long as the process.</summary>
public sealed class MemoryClipboard : IClipboardBackend
{
    string _text = "";

    public string GetText() => _text;
    public void SetText(string text) => _text = text ?? "";
}

/// <summary>
/// The system clipboard: the desktop's while a window is open (the window installs it), an
/// in-memory board otherwise.
/// </summary>
public static class Clipboard
{
    public static IClipboardBackend Backend { get; set; } = new MemoryClipboard();

    public static string text
    {
        get => Backend.GetText();
        set => Backend.SetText(value ?? "");
    }
}
