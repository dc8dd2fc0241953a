using Raylib_cs;

namespace Engine;

/// <summary>The desktop clipboard through the window system; only valid while the window is open.</summary>
internal sealed class RaylibClipboard : IClipboardBackend
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";
    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
