namespace Scripting.Modules.Lpeg;

/// <summary>Turns a tree into code for the matching machine.</summary>
sealed class Compiler
{
    readonly List<Instruction> code = new();
    readonly List<ulong> sets = new();
    readonly List<byte[]> texts = new();
    readonly Dictionary<Rule, int> ruleAddress = new();
    readonly List<(int At, Rule Rule)> pendingCalls = new();
    readonly Lookahead look = new();

    public static Program Compile(Node tree)
    {
        var c = new Compiler();
        c.Emit(tree, tail: false, CharSet.Full);
        c.Add(Op.End);
        foreach (var (at, rule) in c.pendingCalls) c.Patch(at, c.ruleAddress[rule]);
        c.ThreadJumps();
        return new Program(c.code.ToArray(), c.sets.ToArray(), c.texts.ToArray());
    }

    /// <summary>Every transfer to a jump goes straight on to where the jump leads.</summary>
    void ThreadJumps()
    {
        for (int i = 0; i < code.Count; i++)
        {
            if (code[i].Op is not (Op.Jump or Op.Commit or Op.PartialCommit or Op.BackCommit or Op.TestSet or Op.TestAny
                or Op.Choice or Op.Call)) continue;
            int target = code[i].A;
            for (int hops = 0; code[target].Op == Op.Jump && hops < code.Count; hops++) target = code[target].A;
            Patch(i, target);
        }
    }

    /// <summary>A test of the next byte; any byte at all needs only a byte to be there.</summary>
    int AddTest(CharSet first) => first.Count == 256 ? Add(Op.TestAny) : Add(Op.TestSet, slot: SetIndex(first));

    int Here => code.Count;

    int Add(Op op, int a = 0, CaptureKind kind = default, long slot = 0)
    {
        code.Add(new Instruction { Op = op, A = a, Kind = kind, Slot = slot });
        return code.Count - 1;
    }

    void Patch(int at, int target)
    {
        var ins = code[at];
        ins.A = target;
        code[at] = ins;
    }

    int SetIndex(CharSet set)
    {
        set.CopyTo(sets);
        return sets.Count / 4 - 1;
    }

    int TextIndex(byte[] text)
    {
        texts.Add(text);
        return texts.Count - 1;
    }

    /// <summary>
    /// <paramref name="tail"/>: nothing but a return follows, so a call can be a jump (keeps
    /// right-recursive rules from using stack). <paramref name="follow"/>: the bytes what comes
    /// after may begin with, up to the nearest backtrack entry (beyond one, anything may follow).
    /// </summary>
    void Emit(Node n, bool tail, CharSet follow)
    {
        TreeFacts.EnsureStack();
        switch (n)
        {
            case TrueNode: break;
            case FalseNode: Add(Op.Fail); break;
            case AnyNode a: Add(Op.Any, a.Count); break;
            case LiteralNode { Bytes.Length: 1 } l: Add(Op.Char, l.Bytes[0]); break;
            case LiteralNode l: Add(Op.Literal, TextIndex(l.Bytes)); break;
            case SetNode s: EmitSet(s.Set); break;
            case SeqNode s: EmitSequence(s, tail, follow); break;
            case ChoiceNode c: EmitChoice(c, tail, follow); break;
            case RepeatNode r: EmitRepeat(r, follow); break;
            case NotNode not:
            {
                int choice = Add(Op.Choice);
                Emit(not.Body, false, CharSet.Full);
                Add(Op.FailTwice);
                Patch(choice, Here);
                break;
            }
            case AndNode and:
            {
                int choice = Add(Op.Choice);
                Emit(and.Body, false, CharSet.Full);
                int back = Add(Op.BackCommit);
                Patch(choice, Here);
                Add(Op.Fail);
                Patch(back, Here);
                break;
            }
            case BehindNode b:
                if (b.Length > 0) Add(Op.Behind, b.Length);
                Emit(b.Body, false, CharSet.Full);
                break;
            case CaptureNode c: EmitCapture(c, follow); break;
            case CallNode c:
                pendingCalls.Add((Add(tail ? Op.Jump : Op.Call), c.Rule));
                break;
            case GrammarNode g: EmitGrammar(g); break;
            case OpenCallNode o: throw new LuaScriptError($"rule '{o.Name}' used outside a grammar");
            default: throw new InvalidOperationException(n.GetType().Name);
        }
    }

    void EmitSet(CharSet set)
    {
        int single = set.Single();
        if (single >= 0) Add(Op.Char, single);
        else if (set.Count == 256) Add(Op.Any, 1);
        else if (set.Count == 0) Add(Op.Fail);
        else Add(Op.Set, SetIndex(set));
    }

    void EmitSequence(SeqNode s, bool tail, CharSet follow)
    {
        var items = s.Items;
        var follows = new CharSet[items.Length];
        follows[^1] = follow;
        for (int i = items.Length - 2; i >= 0; i--) follows[i] = look.FirstOf(items[i + 1], follows[i + 1]);
        for (int i = 0; i < items.Length; i++) Emit(items[i], tail && i == items.Length - 1, follows[i]);
    }

    /// <summary>
    /// An alternative is entered on a test of its first byte, keeping no backtrack entry, when it
    /// cannot fail once that byte is there, or when it must consume and the later alternatives
    /// (with what follows the choice) cannot begin with any byte it begins with: trying them
    /// after it failed could only fail too. A call at its end then stays a tail call. Any other
    /// alternative is tried under a backtrack entry.
    /// </summary>
    void EmitChoice(ChoiceNode c, bool tail, CharSet follow)
    {
        var items = c.Items;
        var later = new CharSet[items.Length];     // what the alternatives after each one may begin with
        later[^1] = CharSet.Empty;
        for (int i = items.Length - 2; i >= 0; i--) later[i] = later[i + 1].Union(look.FirstOf(items[i + 1], follow));
        var exits = new List<int>();
        for (int i = 0; i < items.Length - 1; i++)
        {
            var item = items[i];
            var first = look.FirstOf(item, CharSet.Full);
            if (look.HeadFail(item) || (!TreeFacts.Nullable(item) && !first.Overlaps(later[i])))
            {
                int test = AddTest(first);
                Emit(item, tail, follow);
                exits.Add(Add(Op.Jump));
                Patch(test, Here);
            }
            else
            {
                // An alternative that must consume is still skipped at once on a byte it cannot
                // begin with, without a backtrack entry.
                int test = TreeFacts.Nullable(item) ? -1 : AddTest(first);
                int choice = Add(Op.Choice);
                Emit(item, false, CharSet.Full);
                exits.Add(Add(Op.Commit));
                Patch(choice, Here);
                if (test >= 0) Patch(test, Here);
            }
        }
        Emit(items[^1], tail, follow);
        foreach (var at in exits) Patch(at, Here);
    }

    /// <summary>
    /// A body that cannot fail once its first byte is there, or that must consume and cannot begin
    /// with a byte what follows the loop may begin with, is entered on a test of that byte and keeps
    /// no backtrack entry: once it has begun, giving it up could only fail after it too. Any other
    /// body runs under a backtrack entry.
    /// </summary>
    void EmitRepeat(RepeatNode r, CharSet follow)
    {
        if (Trees.AsCharSet(r.Body) is { } set)
        {
            Add(Op.Span, SetIndex(set));
            return;
        }
        var first = look.FirstOf(r.Body, CharSet.Full);
        if (look.HeadFail(r.Body) || (!TreeFacts.Nullable(r.Body) && !first.Overlaps(follow)))
        {
            int test = AddTest(first);
            Emit(r.Body, false, CharSet.Full);
            Add(Op.Jump, test);
            Patch(test, Here);
            return;
        }
        int choice = Add(Op.Choice);
        int body = Here;
        Emit(r.Body, false, CharSet.Full);
        Add(Op.PartialCommit, body);
        Patch(choice, Here);
    }

    void EmitCapture(CaptureNode c, CharSet follow)
    {
        int a = c.Format != null ? TextIndex(c.Format) : c.Arg;
        if (c.IsEmpty)
        {
            Add(Op.EmptyCapture, a, c.Kind, c.Slot);
            return;
        }
        Add(Op.OpenCapture, a, c.Kind, c.Slot);
        // A match-time capture's function may move on past its body: anything may follow that.
        Emit(c.Body, false, c.Kind == CaptureKind.Runtime ? CharSet.Full : follow);
        Add(c.Kind == CaptureKind.Runtime ? Op.CloseRuntime : Op.CloseCapture, a, c.Kind, c.Slot);
    }

    void EmitGrammar(GrammarNode g)
    {
        var start = g.Rules[g.Start];
        if (ruleAddress.ContainsKey(start))
        {
            // The same grammar used again in this pattern: its rules are here already.
            pendingCalls.Add((Add(Op.Call), start));
            return;
        }
        pendingCalls.Add((Add(Op.Call), start));
        int jump = Add(Op.Jump);
        foreach (var rule in g.Rules)
        {
            ruleAddress[rule] = Here;
            Emit(rule.Body, tail: true, CharSet.Full);
            Add(Op.Return);
        }
        Patch(jump, Here);
    }
}
