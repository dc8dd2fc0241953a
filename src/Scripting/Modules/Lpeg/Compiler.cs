namespace Scripting.Modules.Lpeg;

/// <summary>Turns a tree into code for the matching machine.</summary>
sealed class Compiler
{
    readonly List<Instruction> code = new();
    readonly List<ulong> sets = new();
    readonly List<byte[]> texts = new();
    readonly Dictionary<Rule, int> ruleAddress = new();
    readonly List<(int At, Rule Rule)> pendingCalls = new();

    public static Program Compile(Node tree)
    {
        var c = new Compiler();
        c.Emit(tree, tail: false);
        c.Add(Op.End);
        foreach (var (at, rule) in c.pendingCalls) c.Patch(at, c.ruleAddress[rule]);
        return new Program(c.code.ToArray(), c.sets.ToArray(), c.texts.ToArray());
    }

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
    /// right-recursive rules from using stack).
    /// </summary>
    void Emit(Node n, bool tail)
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
            case SeqNode s:
                for (int i = 0; i < s.Items.Length; i++) Emit(s.Items[i], tail && i == s.Items.Length - 1);
                break;
            case ChoiceNode c: EmitChoice(c, tail); break;
            case RepeatNode r: EmitRepeat(r); break;
            case NotNode not:
            {
                int choice = Add(Op.Choice);
                Emit(not.Body, false);
                Add(Op.FailTwice);
                Patch(choice, Here);
                break;
            }
            case AndNode and:
            {
                int choice = Add(Op.Choice);
                Emit(and.Body, false);
                int back = Add(Op.BackCommit);
                Patch(choice, Here);
                Add(Op.Fail);
                Patch(back, Here);
                break;
            }
            case BehindNode b:
                if (b.Length > 0) Add(Op.Behind, b.Length);
                Emit(b.Body, false);
                break;
            case CaptureNode c: EmitCapture(c); break;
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

    void EmitChoice(ChoiceNode c, bool tail)
    {
        var commits = new List<int>();
        for (int i = 0; i < c.Items.Length - 1; i++)
        {
            int choice = Add(Op.Choice);
            Emit(c.Items[i], false);
            commits.Add(Add(Op.Commit));
            Patch(choice, Here);
        }
        Emit(c.Items[^1], tail);
        foreach (var at in commits) Patch(at, Here);
    }

    void EmitRepeat(RepeatNode r)
    {
        if (Trees.AsCharSet(r.Body) is { } set)
        {
            Add(Op.Span, SetIndex(set));
            return;
        }
        int choice = Add(Op.Choice);
        int body = Here;
        Emit(r.Body, false);
        Add(Op.PartialCommit, body);
        Patch(choice, Here);
    }

    void EmitCapture(CaptureNode c)
    {
        int a = c.Format != null ? TextIndex(c.Format) : c.Arg;
        if (c.IsEmpty)
        {
            Add(Op.EmptyCapture, a, c.Kind, c.Slot);
            return;
        }
        Add(Op.OpenCapture, a, c.Kind, c.Slot);
        Emit(c.Body, false);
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
            Emit(rule.Body, tail: true);
            Add(Op.Return);
        }
        Patch(jump, Here);
    }
}
