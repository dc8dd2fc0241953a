using System.Globalization;

namespace Engine;

/// <summary>
/// A pointer played from a text instead of the mouse, so a run of the window can be given a drag or
/// a pinch without a hand on the mouse. One line per key frame, "#" starting a comment:
/// <code>
/// FRAME X Y [BUTTONS] [WHEEL]
/// </code>
/// FRAME counts the frames read (from 1) and grows from line to line; X and Y are the pointer in
/// screen pixels from the bottom-left; BUTTONS is "-" or any of L (left), R (right) and C (Ctrl
/// held); WHEEL is the wheel's notches in that frame. Between two key frames the pointer moves in a
/// straight line while the earlier line's buttons stay held; before the first line the pointer
/// rests at the first position with nothing held, after the last it stays as that line left it.
/// </summary>
public sealed class PointerScript
{
    readonly record struct Key(int Frame, Vector2 Position, bool Left, bool Right, bool Ctrl, float Wheel);

    readonly Key[] _keys;
    int _frame;

    PointerScript(Key[] keys) => _keys = keys;

    /// <summary>Reads a script; a line that is not of the form above fails with its number and why.</summary>
    public static PointerScript Parse(string text, string source)
    {
        var keys = new List<Key>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            try
            {
                var key = ParseKey(parts);
                if (keys.Count > 0 && key.Frame <= keys[^1].Frame)
                    throw new FormatException($"frame {key.Frame} does not come after frame {keys[^1].Frame}");
                keys.Add(key);
            }
            catch (FormatException e)
            {
                throw new InvalidDataException($"The pointer script {source} has a bad line {i + 1}: {e.Message}");
            }
        }
        if (keys.Count == 0) throw new InvalidDataException($"The pointer script {source} has no key frame");
        return new PointerScript(keys.ToArray());
    }

    static Key ParseKey(string[] parts)
    {
        if (parts.Length < 3 || parts.Length > 5) throw new FormatException("it needs FRAME X Y [BUTTONS] [WHEEL]");
        int frame = int.Parse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (frame < 1) throw new FormatException("frames count from 1");
        var position = new Vector2(Number(parts[1]), Number(parts[2]));
        var buttons = parts.Length > 3 ? parts[3] : "-";
        if (buttons != "-" && buttons.Any(c => c is not ('L' or 'R' or 'C')))
            throw new FormatException($"buttons \"{buttons}\" are not \"-\" or letters of L, R and C");
        float wheel = parts.Length > 4 ? Number(parts[4]) : 0;
        return new Key(frame, position, buttons.Contains('L'), buttons.Contains('R'), buttons.Contains('C'), wheel);
    }

    static float Number(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>True once the last key frame has been read.</summary>
    public bool Finished => _frame >= _keys[^1].Frame;

    /// <summary>Writes the pointer of the next frame into <paramref name="into"/> (mouse, buttons, wheel and Ctrl).</summary>
    public void Read(InputSnapshot into)
    {
        _frame++;
        int next = 0;
        while (next < _keys.Length && _keys[next].Frame <= _frame) next++;
        if (next == _keys.Length) next = -1;
        Key from = next < 0 ? _keys[^1] : next == 0 ? _keys[0] with { Left = false, Right = false, Ctrl = false } : _keys[next - 1];
        var position = from.Position;
        if (next > 0)
        {
            var to = _keys[next];
            float t = (float)(_frame - from.Frame) / (to.Frame - from.Frame);
            position = Vector2.Lerp(from.Position, to.Position, t);
        }
        into.MousePosition = position;
        into.MouseButtons[0] = from.Left;
        into.MouseButtons[1] = from.Right;
        into.MouseButtons[2] = false;
        into.Scroll = new Vector2(0, from.Frame == _frame ? from.Wheel : 0);
        if (from.Ctrl) into.KeysDown.Add(KeyCode.LeftControl);
    }
}
