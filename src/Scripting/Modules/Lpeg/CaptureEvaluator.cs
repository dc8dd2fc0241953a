using System.Buffers;
using System.Runtime.CompilerServices;
using KeraLua;
using static Scripting.LuaNative;

namespace Scripting.Modules.Lpeg;

/// <summary>
/// Turns a machine's capture log into Lua values on the stack. Walks the log with a cursor: an
/// open entry, its nested captures, its close entry; empty captures are single full entries.
/// Substitutions and string captures build their text in one buffer shared by the whole match, as
/// a stack: each appends after what the captures around it hold so far and gives the room back
/// once its string is pushed.
/// </summary>
unsafe sealed class CaptureEvaluator(Machine m)
{
    int cur;
    /// <summary>Where the capture just evaluated ends in the subject.</summary>
    int lastEnd;
    byte[] text = [];
    int textLength;

    Lua L => m.L;
    IntPtr S => m.State;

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

    /// <summary>Gives the text buffer back at the end of a match.</summary>
    public void Release()
    {
        if (text.Length > 0) ArrayPool<byte>.Shared.Return(text);
        text = [];
        textLength = 0;
    }

    int Push()
    {
        TreeFacts.EnsureStack();
        var e = m.Log[cur];
        Machine.Need(S, 2);
        switch (e.Kind)
        {
            case CaptureKind.Position:
                PushInteger(S, e.Pos + 1);
                return Single(e);
            case CaptureKind.Const:
                RawGetI(S, m.KTableIndex, e.Slot);
                return Single(e);
            case CaptureKind.Arg:
                if (e.A > m.ExtraCount) throw new LuaScriptError($"reference to absent extra argument #{e.A}");
                PushValue(S, m.ExtraIndex + e.A - 1);
                return Single(e);
            case CaptureKind.RuntimeValues:
                Machine.Need(S, e.A);
                for (int i = 0; i < e.A; i++) RawGetI(S, m.ValuesIndex, e.Slot + i);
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
                Machine.Need(S, 1);
                PushSubject(e.Pos, lastEnd);
                Rotate(S, -(n + 1), 1);         // the whole match comes before the nested values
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
                if (n > 1) Pop(n - 1);
                Machine.Need(S, 2);
                RawGetI(S, m.KTableIndex, e.Slot);
                Rotate(S, -2, 1);               // table, key
                RawGet(S, -2);
                Rotate(S, -2, 1);
                Pop(1);
                if (Type(S, -1) != TypeNil) return 1;
                Pop(1);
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
        Machine.Need(S, 2);
        RawGetI(S, m.KTableIndex, log[backref].Slot);
        for (int j = backref - 1; j >= 0; j--)
        {
            if (log[j].Shape == EntryShape.Close) j = m.FindOpen(j);
            else if (log[j].Shape == EntryShape.Open) continue;
            if (log[j].Kind != CaptureKind.Group || log[j].Slot == 0) continue;
            RawGetI(S, m.KTableIndex, log[j].Slot);
            bool same = RawEqual(S, -1, -2) != 0;
            Pop(1);
            if (same)
            {
                Pop(1);
                return j;
            }
        }
        var name = LpegModule.Describe(L, -1);
        L.Pop(1);
        throw new LuaScriptError($"back reference '{name}' not found");
    }

    int PushTable(in CaptureEntry e)
    {
        CreateTable(S, 0, 0);
        int table = GetTop(S);
        long index = 0;
        cur++;
        while (m.Log[cur].Shape != EntryShape.Close)
        {
            var child = m.Log[cur];
            if (child.Kind == CaptureKind.Group && child.Slot != 0)
            {
                RawGetI(S, m.KTableIndex, child.Slot);
                int n = PushNested(wholeIfNone: true);
                Pop(n - 1);
                RawSet(S, table);
            }
            else
            {
                int n = Push();
                for (int i = n; i >= 1; i--) RawSetI(S, table, index + i);
                index += n;
            }
        }
        lastEnd = m.Log[cur++].Pos;
        return 1;
    }

    int PushSubstitution(in CaptureEntry e)
    {
        int mark = textLength;
        int prev = e.Pos;
        cur++;
        // A slot for the table of the queries met so far (they mostly share one), and room for a
        // query's key or value and a number's text above it.
        Machine.Need(S, 3);
        PushNil(S);
        int queryTable = GetTop(S);
        long querySlot = 0;
        while (m.Log[cur].Shape != EntryShape.Close)
        {
            int childStart = m.Log[cur].Pos;
            Append(m.Subject[prev..childStart]);
            if (!TryAppendDirectly(queryTable, ref querySlot))
            {
                querySlot = 0; // the capture may run Lua code: look the table up again
                int n = Push();
                if (n == 0) Append(m.Subject[childStart..lastEnd]);
                else
                {
                    AppendValue(-n, "replacement");
                    Pop(n);
                }
            }
            prev = lastEnd;
        }
        int end = m.Log[cur++].Pos;
        Append(m.Subject[prev..end]);
        Pop(1);
        PushText(mark);
        lastEnd = end;
        return 1;
    }

    /// <summary>
    /// The replacements that need no values of their own, appended straight into the text: a
    /// query (patt / table) or a string (patt / "text") over a pattern without nested captures.
    /// False for any other capture, which is left at the cursor.
    /// </summary>
    // Inlined into the substitution's loop: its one transitioning call (the key's push) then sets
    // up its frame once per substitution capture instead of once per replacement.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool TryAppendDirectly(int queryTable, ref long querySlot)
    {
        ref readonly var e = ref m.Log[cur];
        if (e.Shape != EntryShape.Open || m.Log[cur + 1].Shape != EntryShape.Close) return false;
        int start = e.Pos, end = m.Log[cur + 1].Pos;
        switch (e.Kind)
        {
            case CaptureKind.Query:
            {
                if (e.Slot != querySlot)
                {
                    RawGetI(S, m.KTableIndex, e.Slot);
                    Copy(S, -1, queryTable);
                    Pop(1);
                    querySlot = e.Slot;
                }
                var key = m.Subject[start..end];
                fixed (byte* k = key) PushLString(S, k, (nuint)key.Length);
                RawGet(S, queryTable);
                // No value keeps the match as it is.
                if (Type(S, -1) == TypeNil) Append(m.Subject[start..end]);
                else AppendValue(-1, "replacement");
                Pop(1);
                break;
            }
            case CaptureKind.String:
                AppendFormat(m.Program.Texts[e.A], start, end, default, 0);
                break;
            default:
                return false;
        }
        cur += 2;
        lastEnd = end;
        return true;
    }

    int PushFold(in CaptureEntry e)
    {
        cur++;
        int n = m.Log[cur].Shape == EntryShape.Close ? 0 : Push();
        if (n == 0) throw new LuaScriptError("no initial value for fold capture");
        L.Pop(n - 1);
        while (m.Log[cur].Shape != EntryShape.Close)
        {
            Machine.Need(S, 1);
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
        int top = GetTop(S);
        // Stack index of each piece's value (0: the capture gave none); %1..%9 reach the first nine.
        Span<int> pieces = stackalloc int[9];
        int count = 0;
        cur++;
        while (m.Log[cur].Shape != EntryShape.Close)
        {
            bool simple = m.Log[cur].Kind == CaptureKind.Simple;
            int before = GetTop(S);
            int n = Push();
            if (simple) for (int i = 1; i <= n; i++) AddPiece(pieces, ref count, before + i);
            else AddPiece(pieces, ref count, n > 0 ? before + 1 : 0);
        }
        int end = m.Log[cur++].Pos;
        int mark = textLength;
        AppendFormat(m.Program.Texts[e.A], e.Pos, end, pieces, count);
        SetTop(S, top);
        PushText(mark);
        lastEnd = end;
        return 1;
    }

    /// <summary>Appends a replacement text, %0 the match from start to end and %1..%9 the values at the pieces' stack indices.</summary>
    void AppendFormat(byte[] format, int start, int end, ReadOnlySpan<int> pieces, int count)
    {
        for (int i = 0; i < format.Length; i++)
        {
            byte c = format[i];
            if (c != '%' || i + 1 == format.Length) { Put(c); continue; }
            byte d = format[++i];
            if (d < '0' || d > '9') { Put(d); continue; }
            int k = d - '0';
            if (k == 0) Append(m.Subject[start..end]);
            else if (k > count) throw new LuaScriptError($"invalid capture index (%{k} in replacement string)");
            else if (pieces[k - 1] == 0) throw new LuaScriptError($"no values in capture index {k}");
            else AppendValue(pieces[k - 1], "capture");
        }
    }

    static void AddPiece(Span<int> pieces, ref int count, int index)
    {
        if (count < pieces.Length) pieces[count] = index;
        count++;
    }

    int PushNumbered(in CaptureEntry e)
    {
        if (e.A == 0)
        {
            Skip();
            return 0;
        }
        int top = GetTop(S);
        int n = PushNested(wholeIfNone: true);
        if (n < e.A) throw new LuaScriptError($"no capture '{e.A}'");
        Copy(S, top + e.A, top + 1);
        SetTop(S, top + 1);
        return 1;
    }

    /// <summary>Appends a string or number value; anything else cannot stand in a text.</summary>
    void AppendValue(int index, string what)
    {
        switch (Type(S, index))
        {
            case TypeString:
                Append(StringBytes(S, index));
                break;
            case TypeNumber:
            {
                PushValue(S, index);            // converting a number works on the copy
                nuint length;
                var p = ToLString(S, -1, &length);
                Append(new ReadOnlySpan<byte>(p, (int)length));
                Pop(1);
                break;
            }
            default:
                throw new LuaScriptError($"invalid {what} value (a {L.TypeName(index)})");
        }
    }

    void Put(byte b)
    {
        if (textLength == text.Length) Grow(1);
        text[textLength++] = b;
    }

    void Append(ReadOnlySpan<byte> bytes)
    {
        if (text.Length - textLength < bytes.Length) Grow(bytes.Length);
        // Most pieces between replacements are a few bytes: a loop beats a call to a block copy.
        if (bytes.Length <= 8)
        {
            var to = text;
            for (int i = 0; i < bytes.Length; i++) to[textLength + i] = bytes[i];
        }
        else bytes.CopyTo(text.AsSpan(textLength));
        textLength += bytes.Length;
    }

    void Grow(int more)
    {
        var grown = ArrayPool<byte>.Shared.Rent(Math.Max(256, Math.Max(text.Length * 2, textLength + more)));
        text.AsSpan(0, textLength).CopyTo(grown);
        if (text.Length > 0) ArrayPool<byte>.Shared.Return(text);
        text = grown;
    }

    /// <summary>Pushes the text from <paramref name="mark"/> on and gives its room back.</summary>
    void PushText(int mark)
    {
        Machine.Need(S, 1);
        PushBytes(L, text.AsSpan(mark, textLength - mark));
        textLength = mark;
    }

    void Pop(int n) => SetTop(S, -n - 1);

    void PushSubject(int start, int end) => PushBytes(L, m.Subject[start..end]);
}
