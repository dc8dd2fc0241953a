namespace Engine;

/// <summary>
/// The engine's text editing state behind a text field: its text, and a selection that taking the
/// focus sets to the whole text. Copying puts the selected text on the system clipboard.
/// </summary>
public class TextEditor
{
    public string text = "";
    public int selectIndex;
    public int cursorIndex;

    public bool hasSelection => selectIndex != cursorIndex;

    public string SelectedText
    {
        get
        {
            int from = Math.Clamp(Math.Min(selectIndex, cursorIndex), 0, text.Length);
            int to = Math.Clamp(Math.Max(selectIndex, cursorIndex), 0, text.Length);
            return text[from..to];
        }
    }

    public void OnFocus() => SelectAll();

    public void SelectAll()
    {
        selectIndex = 0;
        cursorIndex = text.Length;
    }

    /// <summary>Puts the selection on the clipboard; nothing happens without one.</summary>
    public void Copy()
    {
        if (hasSelection) Clipboard.text = SelectedText;
    }
}
