using Engine;

namespace RuvoFramework;

/// <summary>The scripts' access to the system clipboard through the clipboard board.</summary>
public class ClipboardManager
{
    static IClipboardBackend? _board;

    /// <summary>The board, made on first use: it reaches whichever system clipboard the engine has now.</summary>
    public static IClipboardBackend board => _board ??= new SystemBoard();

    public static void SetText(string str)
    {
        // The text itself is never logged: clipboards carry codes and passwords.
        Engine.Debug.Log("SetText");
        board.SetText(str);
    }

    public static string GetText() => board.GetText();

    sealed class SystemBoard : IClipboardBackend
    {
        public string GetText() => Clipboard.text;
        public void SetText(string text) => Clipboard.text = text;
    }
}
