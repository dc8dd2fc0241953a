using System.Buffers;
using KeraLua;

namespace Scripting.Modules.Lpeg;

/// <summary>
/// Turns a machine's capture log into Lua values on the stack. Walks the log with a cursor: an
/// open entry, its nested captures, its close entry; empty captures are single full entries.
/// </summary>
sealed class CaptureEvaluator(Machine m)
{
    int cur;
    /// <summary>Where the capture just evaluated ends in the subject.</summary>
    int lastEnd;

    Lua L => m.L;

    /// <summary>
    /// Pushes the values of the captures in log entries [from, to); when they give none, pushes
    /// the subject from <paramref name="start"/> to <paramref name="end"/> instead (when start &gt;= 0).
    /// </summary>
    public int PushValues(int from, int to, int start, int end)
    {
        cur = from;
        int n = 0;
        while (cur < to) n += Push();
        if (n == 0 && start >= 0)
        {
            PushSubject(start, end);
            n = 1;
        }
        return n;
    }

    int Push()
    {
        TreeFacts.EnsureStack();
        var e = m.Log[cur];
        Machine.Need(L, 2);
        switch (e.Kind)
        {
            case CaptureKind.Position:
                L.PushInteger(e.Pos + 1);
                return Single(e);
            case CaptureKind.Const:
                L.RawGetInteger(m.KTableIndex, e.Slot);
                return Single(e);
            case CaptureKind.Arg:
                if (e.A > m.ExtraCount) throw new LuaScriptError($"reference to absent extra argument #{e.A}");
                L.PushCopy(m.ExtraIndex + e.A - 1);
                return Single(e);
            case CaptureKind.RuntimeValues:
                Machine.Need(L, e.A);
                for (int i = 0; i < e.A; i++) L.RawGetInteger(m.ValuesIndex, e.Slot + i);
                cur++;
                lastEnd = e.End;
                return e.A;
            case CaptureKind.Backref:
            {
                int group = FindGroup(cur);
                int here = cur;
                cur = group;
                int n = PushNested(wholeIfNone: true);
                cur = here + 1;
                lastEnd = e.Pos;
                return n;
            }
            case CaptureKind.Group:
                if (e.Slot == 0) return PushNested(wholeIfNone: true);
                Skip();
                return 0;
            case CaptureKind.Simple:
            {
                int n = PushNested(wholeIfNone: false);
                Machine.Need(L, 1);
                PushSubject(e.Pos, lastEnd);
                L.Rotate(-(n + 1), 1);          // the whole match comes before the nested values
                return n + 1;
            }
            case CaptureKind.Table: return PushTable(e);
            case CaptureKind.Subst: return PushSubstitution(e);
            case CaptureKind.Fold: return PushFold(e);
            case CaptureKind.String: return PushString(e);
            case CaptureKind.Num: return PushNumbered(e);
            case CaptureKind.Query:
            {
                int n = PushNested(wholeIfNone: true);
                if (n > 1) L.Pop(n - 1);
                Machine.Need(L, 2);
                L.RawGetInteger(m.KTableIndex, e.Slot);
                L.Rotate(-2, 1);                // table, key
                L.RawGet(-2);
                L.Rotate(-2, 1);
                L.Pop(1);
                if (L.Type(-1) != LuaType.Nil) return 1;
                L.Pop(1);
                return 0;
            }
            case CaptureKind.Function:
            {
                int top = L.GetTop();
                L.RawGetInteger(m.KTableIndex, e.Slot);
                int n = PushNested(wholeIfNone: true);
                Machine.CallLua(L, n, -1);
                return L.GetTop() - top;
            }
            default:
                throw new InvalidOperationException(e.Kind.ToString());
        }
    }

    int Single(in CaptureEntry e)
    {
        cur++;
        lastEnd = e.Pos;
        return 1;
    }

    /// <summary>Pushes the values nested in the capture that opens at the cursor.</summary>
    int PushNested(bool wholeIfNone)
    {
        int start = m.Log[cur].Pos;
        cur++;
        int n = 0;
        while (m.Log[cur].Shape != EntryShape.Close) n += Push();
        int end = m.Log[cur].Pos;
        cur++;
        if (n == 0 && wholeIfNone)
        {
            PushSubject(start, end);
            n = 1;
        }
        lastEnd = end;
        return n;
    }

    /// <summary>Steps over the capture at the cursor without evaluating it.</summary>
    void Skip()
    {
        int depth = 0;
        do
        {
            var shape = m.Log[cur++].Shape;
            if (shape == EntryShape.Open) depth++;
            else if (shape == EntryShape.Close) depth--;
        } while (depth > 0);
        lastEnd = m.Log[cur - 1].Pos;
    }

    /// <summary>
    /// The most recent complete group with the back reference's name that is not nested inside
    /// another complete capture: walking back, completed captures are passed over whole and
    /// captures still open around the reference are left behind.
    /// </summary>
    int FindGroup(int backref)
    {
        var log = m.Log;
        Machine.Need(L, 2);
        L.RawGetInteger(m.KTableIndex, log[backref].Slot);
        for (int j = backref - 1; j >= 0; j--)
        {
            if (log[j].Shape == EntryShape.Close) j = m.FindOpen(j);
            else if (log[j].Shape == EntryShape.Open) continue;
            if (log[j].Kind != CaptureKind.Group || log[j].Slot == 0) continue;
            L.RawGetInteger(m.KTableIndex, log[j].Slot);
            bool same = L.RawEqual(-1, -2);
            L.Pop(1);
            if (same)
            {
                L.Pop(1);
                return j;
            }
        }
        var name = LpegModule.Describe(L, -1);
        L.Pop(1);
        throw new LuaScriptError($"back reference '{name}' not found");
    }

    int PushTable(in CaptureEntry e)
    {
        L.NewTable();
        int table = L.GetTop();
        long index = 0;
        cur++;
        while (m.Log[cur].Shape != EntryShape.Close)
        {
            var child = m.Log[cur];
            if (child.Kind == CaptureKind.Group && child.Slot != 0)
            {
                L.RawGetInteger(m.KTableIndex, child.Slot);
                int n = PushNested(wholeIfNone: true);
                L.Pop(n - 1);
                L.RawSet(table);
            }
            else
            {
                int n = Push();
                for (int i = n; i >= 1; i--) L.RawSetInteger(table, index + i);
                index += n;
            }
        }
        lastEnd = m.Log[cur++].Pos;
        return 1;
    }

    int PushSubstitution(in CaptureEntry e)
    {
        var text = new ArrayBufferWriter<byte>();
        int prev = e.Pos;
        cur++;
        while (m.Log[cur].Shape != EntryShape.Close)
        {
            int childStart = m.Log[cur].Pos;
            text.Write(m.Subject.AsSpan(prev, childStart - prev));
            int n = Push();
            if (n == 0) text.Write(m.Subject.AsSpan(childStart, lastEnd - childStart));
            else
            {
                AppendValue(text, -n, "replacement");
                L.Pop(n);
            }
            prev = lastEnd;
        }
        int end = m.Log[cur++].Pos;
        text.Write(m.Subject.AsSpan(prev, end - prev));
        Machine.Need(L, 1);
        NativeFunctions.PushBytes(L, text.WrittenSpan);
        lastEnd = end;
        return 1;
    }

    int PushFold(in CaptureEntry e)
    {
        cur++;
        int n = m.Log[cur].Shape == EntryShape.Close ? 0 : Push();
        if (n == 0) throw new LuaScriptError("no initial value for fold capture");
        L.Pop(n - 1);
        while (m.Log[cur].Shape != EntryShape.Close)
        {
            Machine.Need(L, 1);
            L.RawGetInteger(m.KTableIndex, e.Slot);
            L.Rotate(-2, 1);                    // function, accumulator
            int k = Push();
            Machine.CallLua(L, k + 1, 1);
        }
        lastEnd = m.Log[cur++].Pos;
        return 1;
    }

    /// <summary>
    /// patt / "text": %1..%9 stand for the nested captures in order (a simple capture gives its
    /// match and then its own nested values; any other capture its first value), %0 for the whole match.
    /// </summary>
    int PushString(in CaptureEntry e)
    {
        int top = L.GetTop();
        var pieces = new List<int>();           // stack index of each piece's value; 0: the capture gave none
        cur++;
        while (m.Log[cur].Shape != EntryShape.Close)
        {
            bool simple = m.Log[cur].Kind == CaptureKind.Simple;
            int before = L.GetTop();
            int n = Push();
            if (simple) for (int i = 1; i <= n; i++) pieces.Add(before + i);
            else pieces.Add(n > 0 ? before + 1 : 0);
        }
        int end = m.Log[cur++].Pos;
        var format = m.Program.Texts[e.A];
        var text = new ArrayBufferWriter<byte>();
        for (int i = 0; i < format.Length; i++)
        {
            byte c = format[i];
            if (c != '%' || i + 1 == format.Length) { Append(text, c); continue; }
            byte d = format[++i];
            if (d < '0' || d > '9') { Append(text, d); continue; }
            int k = d - '0';
            if (k == 0) text.Write(m.Subject.AsSpan(e.Pos, end - e.Pos));
            else if (k > pieces.Count) throw new LuaScriptError($"invalid capture index (%{k} in replacement string)");
            else if (pieces[k - 1] == 0) throw new LuaScriptError($"no values in capture index {k}");
            else AppendValue(text, pieces[k - 1], "capture");
        }
        L.SetTop(top);
        Machine.Need(L, 1);
        NativeFunctions.PushBytes(L, text.WrittenSpan);
        lastEnd = end;
        return 1;
    }

    int PushNumbered(in CaptureEntry e)
    {
        if (e.A == 0)
        {
            Skip();
            return 0;
        }
        int top = L.GetTop();
        int n = PushNested(wholeIfNone: true);
        if (n < e.A) throw new LuaScriptError($"no capture '{e.A}'");
        L.PushCopy(top + e.A);
        L.Replace(top + 1);
        L.SetTop(top + 1);
        return 1;
    }

    /// <summary>Appends a string or number value; anything else cannot stand in a text.</summary>
    void AppendValue(ArrayBufferWriter<byte> text, int index, string what)
    {
        var type = L.Type(index);
        if (type != LuaType.String && type != LuaType.Number)
            throw new LuaScriptError($"invalid {what} value (a {L.TypeName(index)})");
        L.PushCopy(index);                      // converting a number works on the copy
        text.Write(NativeFunctions.ToBytes(L, -1));
        L.Pop(1);
    }

    static void Append(ArrayBufferWriter<byte> text, byte b)
    {
        text.GetSpan(1)[0] = b;
        text.Advance(1);
    }

    void PushSubject(int start, int end) => NativeFunctions.PushBytes(L, m.Subject.AsSpan(start, end - start));
}
