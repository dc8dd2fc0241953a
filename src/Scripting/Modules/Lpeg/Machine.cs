using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;

namespace Scripting.Modules.Lpeg;

enum EntryShape : byte { Open, Close, Full }

/// <summary>
/// One entry of the capture log. Captures are recorded while matching and turned into Lua values
/// only once the whole match has succeeded (match-time captures excepted).
/// </summary>
struct CaptureEntry
{
    public CaptureKind Kind;
    public EntryShape Shape;
    /// <summary>Zero-based subject position where the capture starts (or ends, for a close).</summary>
    public int Pos;
    /// <summary>Numbered/argument index, replacement text index, or the count of match-time values.</summary>
    public int A;
    /// <summary>Where the match of a match-time capture ends: its values stand for the text from Pos to here.</summary>
    public int End;
    /// <summary>Value slot, or the first index of match-time values in the side table.</summary>
    public long Slot;
}

/// <summary>
/// The matching machine: runs a program over the subject's bytes with an explicit stack of
/// backtrack and return entries. One match at a time; a match-time capture that calls back into
/// <c>lpeg.match</c> gets a machine of its own. The subject is read in place from its Lua string,
/// and the stack and the capture log come from the shared array pool, so a match allocates nothing
/// of its own once the pool holds arrays of its size.
/// </summary>
unsafe sealed class Machine
{
    struct StackEntry
    {
        public int Pc;
        /// <summary>-1 for a return entry.</summary>
        public int Pos;
        public int CaptureTop;
        public int ValueTop;
    }

    [ThreadStatic] static Machine? spare;

    StackEntry[] stack = ArrayPool<StackEntry>.Shared.Rent(32);
    public CaptureEntry[] Log = ArrayPool<CaptureEntry>.Shared.Rent(64);
    public int LogCount;

    public Lua L = null!;
    public IntPtr State;
    byte* subject;
    int subjectLength;
    public Program Program = null!;
    public int SubjectIndex, KTableIndex, ValuesIndex, ExtraIndex, ExtraCount;
    int maxStack;
    int lastLogCount;
    int valueTop;
    bool valuesTableMade;
    readonly CaptureEvaluator evaluator;

    Machine() => evaluator = new CaptureEvaluator(this);

    /// <summary>
    /// Takes a machine for one match. The indices locate, on the Lua stack, the subject string
    /// (read in place: it must stay there until <see cref="Return"/>), the pattern's value table, the
    /// slot for the side table of match-time values, and the extra arguments of <c>match</c>.
    /// </summary>
    public static Machine Rent(Lua L, Program program, int subjectIndex, int ktableIndex,
        int valuesIndex, int extraIndex, int extraCount, int maxStack)
    {
        var m = spare ?? new Machine();
        spare = null;
        m.L = L;
        m.State = L.Handle;
        m.Program = program;
        var text = LuaNative.StringBytes(L, subjectIndex);
        fixed (byte* p = text) m.subject = p;   // Lua's strings do not move
        m.subjectLength = text.Length;
        m.SubjectIndex = subjectIndex;
        m.KTableIndex = ktableIndex;
        m.ValuesIndex = valuesIndex;
        m.ExtraIndex = extraIndex;
        m.ExtraCount = extraCount;
        m.maxStack = maxStack;
        if (m.Log.Length < m.lastLogCount) Replace(ref m.Log, m.lastLogCount);
        m.LogCount = 0;
        m.valueTop = 0;
        m.valuesTableMade = false;
        return m;
    }

    /// <summary>The subject's bytes.</summary>
    public ReadOnlySpan<byte> Subject => new(subject, subjectLength);

    public void Return()
    {
        L = null!;
        State = IntPtr.Zero;
        subject = null;
        subjectLength = 0;
        Program = null!;
        evaluator.Release();
        // The next match (often of the same pattern over a like subject) starts with a log of this
        // one's size, taken from the pool, instead of growing it step by step.
        lastLogCount = LogCount;
        // Arrays grown for a huge match go back to the pool rather than staying with the spare.
        if (stack.Length > 1024) Replace(ref stack, 32);
        if (Log.Length > 4096) Replace(ref Log, 64);
        spare = this;
    }

    static void Replace<T>(ref T[] array, int length)
    {
        ArrayPool<T>.Shared.Return(array);
        array = ArrayPool<T>.Shared.Rent(length);
    }

    static void Grow<T>(ref T[] array, int count)
    {
        var grown = ArrayPool<T>.Shared.Rent(array.Length * 2);
        array.AsSpan(0, count).CopyTo(grown);
        ArrayPool<T>.Shared.Return(array);
        array = grown;
    }

    public CaptureEvaluator Evaluator => evaluator;

    /// <summary>Matches from zero-based <paramref name="start"/>; the end position, or -1 on failure.</summary>
    // One call often runs over a whole subject: compiled optimized at once rather than entered
    // through the tiers' on-stack replacement, whose code keeps the loop's state in memory.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Run(int start)
    {
        var code = Program.Code;
        var sets = Program.Sets;
        var s = Subject;
        var bytes = subject;   // read past the checks of pos against len
        int len = s.Length;
        int pc = 0, pos = start, sp = 0;
        // The compiler's code only leads to its own instructions: no bounds check per step.
        ref var first = ref MemoryMarshal.GetArrayDataReference(code);
        while (true)
        {
            ref readonly var ins = ref Unsafe.Add(ref first, pc);
            switch (ins.Op)
            {
                case Op.End:
                    return pos;
                case Op.Any:
                    if (len - pos >= ins.A) { pos += ins.A; pc++; continue; }
                    goto fail;
                case Op.Char:
                    if (pos < len && bytes[pos] == ins.A) { pos++; pc++; continue; }
                    goto fail;
                case Op.Set:
                    if (pos < len && InSet(sets, ins.A, bytes[pos])) { pos++; pc++; continue; }
                    goto fail;
                case Op.Span:
                    while (pos < len && InSet(sets, ins.A, bytes[pos])) pos++;
                    pc++;
                    continue;
                case Op.Literal:
                {
                    var lit = Program.Texts[ins.A];
                    if (len - pos >= lit.Length && s.Slice(pos, lit.Length).SequenceEqual(lit)) { pos += lit.Length; pc++; continue; }
                    goto fail;
                }
                case Op.Behind:
                    if (pos >= ins.A) { pos -= ins.A; pc++; continue; }
                    goto fail;
                case Op.Choice:
                    Push(ref sp, ins.A, pos);
                    pc++;
                    continue;
                case Op.Commit:
                    sp--;
                    pc = ins.A;
                    continue;
                case Op.PartialCommit:
                {
                    ref var top = ref stack[sp - 1];
                    top.Pos = pos;
                    top.CaptureTop = LogCount;
                    top.ValueTop = valueTop;
                    pc = ins.A;
                    continue;
                }
                case Op.BackCommit:
                {
                    // A predicate keeps none of the captures its body made.
                    ref var e = ref stack[--sp];
                    pos = e.Pos;
                    LogCount = e.CaptureTop;
                    valueTop = e.ValueTop;
                    pc = ins.A;
                    continue;
                }
                case Op.TestSet:
                    pc = pos < len && InSet(sets, (int)ins.Slot, bytes[pos]) ? pc + 1 : ins.A;
                    continue;
                case Op.TestAny:
                    pc = pos < len ? pc + 1 : ins.A;
                    continue;
                case Op.FailTwice:
                    sp--;
                    goto fail;
                case Op.Fail:
                    goto fail;
                case Op.Call:
                    Push(ref sp, pc + 1, -1);
                    pc = ins.A;
                    continue;
                case Op.Return:
                    pc = stack[--sp].Pc;
                    continue;
                case Op.Jump:
                    pc = ins.A;
                    continue;
                case Op.OpenCapture:
                    AddEntry(ins, EntryShape.Open, pos);
                    pc++;
                    continue;
                case Op.CloseCapture:
                    AddEntry(ins, EntryShape.Close, pos);
                    pc++;
                    continue;
                case Op.EmptyCapture:
                    AddEntry(ins, EntryShape.Full, pos);
                    pc++;
                    continue;
                case Op.CloseRuntime:
                    pos = RunMatchTime(pos);
                    if (pos < 0) goto fail;
                    pc++;
                    continue;
                default:
                    throw new InvalidOperationException(ins.Op.ToString());
            }
        fail:
            while (true)
            {
                if (sp == 0) return -1;
                ref var e = ref stack[--sp];
                if (e.Pos < 0) continue;       // a return entry: unwind through it
                pc = e.Pc;
                pos = e.Pos;
                LogCount = e.CaptureTop;
                valueTop = e.ValueTop;
                break;
            }
        }
    }

    static bool InSet(ulong[] sets, int set, byte b) => (sets[set * 4 + (b >> 6)] >> (b & 63) & 1) != 0;

    void Push(ref int sp, int pc, int pos)
    {
        if (sp >= maxStack || sp == stack.Length) GrowStack(sp);
        stack[sp++] = new StackEntry { Pc = pc, Pos = pos, CaptureTop = LogCount, ValueTop = valueTop };
    }

    // Out of the machine's loop, which only tests whether it is needed.
    [MethodImpl(MethodImplOptions.NoInlining)]
    void GrowStack(int sp)
    {
        if (sp >= maxStack) throw new LuaScriptError($"backtrack stack overflow (current limit is {maxStack})");
        Grow(ref stack, sp);
    }

    void AddEntry(in Instruction ins, EntryShape shape, int pos)
    {
        if (LogCount == Log.Length) GrowLog();
        Log[LogCount++] = new CaptureEntry { Kind = ins.Kind, Shape = shape, Pos = pos, A = ins.A, Slot = ins.Slot };
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void GrowLog() => Grow(ref Log, LogCount);

    /// <summary>
    /// At the close of a match-time capture: evaluates its nested captures, calls its function
    /// and applies the answer. Returns the new position, or -1 to fail.
    /// </summary>
    int RunMatchTime(int pos)
    {
        int open = FindOpen(LogCount);
        var entry = Log[open];
        int top = L.GetTop();
        Need(State, 3);
        L.RawGetInteger(KTableIndex, entry.Slot);
        L.PushCopy(SubjectIndex);
        L.PushInteger(pos + 1);
        int n = evaluator.PushValues(open + 1, LogCount, entry.Pos, pos);
        CallLua(L, n + 2, -1);
        LogCount = open;                        // nested captures are consumed
        int results = L.GetTop() - top;
        int first = top + 1;
        int next = results == 0 ? -1 : NewPosition(first, pos);
        if (next >= 0 && results > 1) KeepValues(first + 1, results - 1, entry.Pos, next);
        L.SetTop(top);
        return next;
    }

    int NewPosition(int index, int pos)
    {
        switch (L.Type(index))
        {
            case LuaType.Number:
            {
                double v = L.IsInteger(index) ? L.ToInteger(index) : L.ToNumber(index);
                if (v != Math.Floor(v) || v < pos + 1 || v > Subject.Length + 1)
                    throw new LuaScriptError("invalid position returned by match-time capture");
                return (int)v - 1;
            }
            case LuaType.Nil:
                return -1;
            case LuaType.Boolean:
                return L.ToBoolean(index) ? pos : -1;
            default:
                return pos;
        }
    }

    void KeepValues(int from, int count, int capturePos, int captureEnd)
    {
        if (!valuesTableMade)
        {
            L.NewTable();
            L.Replace(ValuesIndex);
            valuesTableMade = true;
        }
        for (int i = 0; i < count; i++)
        {
            L.PushCopy(from + i);
            L.RawSetInteger(ValuesIndex, valueTop + 1 + i);
        }
        if (LogCount == Log.Length) Grow(ref Log, LogCount);
        Log[LogCount++] = new CaptureEntry
        {
            Kind = CaptureKind.RuntimeValues, Shape = EntryShape.Full, Pos = capturePos, End = captureEnd, A = count,
            Slot = valueTop + 1,
        };
        valueTop += count;
    }

    /// <summary>The open entry that the close entry at <paramref name="close"/> ends.</summary>
    public int FindOpen(int close)
    {
        int depth = 0;
        for (int j = close - 1; ; j--)
        {
            if (Log[j].Shape == EntryShape.Close) depth++;
            else if (Log[j].Shape == EntryShape.Open && depth-- == 0) return j;
        }
    }

    public static void Need(Lua L, int slots) => Need(L.Handle, slots);

    public static void Need(IntPtr state, int slots)
    {
        if (LuaNative.CheckStack(state, slots) == 0) throw new LuaScriptError("too many captures");
    }

    /// <summary>
    /// Calls the function below <paramref name="args"/> arguments in protected mode; a Lua error
    /// comes back as a script error with the same message. <paramref name="results"/> -1: all.
    /// </summary>
    public static void CallLua(Lua L, int args, int results)
    {
        if (L.PCall(args, results, 0) == LuaStatus.OK) return;
        var message = L.Type(-1) is LuaType.String or LuaType.Number
            ? L.ToString(-1, false)
            : $"(error object is a {L.TypeName(-1)} value)";
        L.Pop(1);
        throw new LuaScriptError(message);
    }
}
