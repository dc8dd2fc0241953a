using System.Runtime.CompilerServices;

namespace Scripting.Modules.Lpeg;

/// <summary>What can be known about a tree before matching.</summary>
static class TreeFacts
{
    /// <summary>
    /// Called by every recursive walk over trees or captures: a script can nest them deeper than
    /// the thread's stack, and that must end as a script error, not as a dead process.
    /// </summary>
    public static void EnsureStack()
    {
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack()) throw new LuaScriptError("pattern too complex");
    }

    /// <summary>
    /// Whether the tree may succeed without consuming input. A call not yet bound to a grammar
    /// counts as consuming; the grammar checks its loops again once the calls are bound.
    /// </summary>
    public static bool Nullable(Node n)
    {
        EnsureStack();
        return n switch
        {
            TrueNode or RepeatNode or NotNode or AndNode or BehindNode => true,
            FalseNode or LiteralNode or AnyNode or SetNode or OpenCallNode => false,
            SeqNode s => s.Items.All(Nullable),
            ChoiceNode c => c.Items.Any(Nullable),
            CaptureNode c => Nullable(c.Body),
            CallNode c => c.Rule.Nullable ?? throw new InvalidOperationException("grammar not verified"),
            GrammarNode g => g.Rules[g.Start].Nullable ?? throw new InvalidOperationException("grammar not verified"),
            _ => throw new InvalidOperationException(n.GetType().Name),
        };
    }

    /// <summary>The number of bytes every match of the tree consumes, or -1 when it varies.</summary>
    public static int FixedLength(Node n) => FixedLength(n, new HashSet<Rule>());

    static int FixedLength(Node n, HashSet<Rule> open)
    {
        EnsureStack();
        switch (n)
        {
            case TrueNode or FalseNode or NotNode or AndNode or BehindNode: return 0;
            case LiteralNode l: return l.Bytes.Length;
            case AnyNode a: return a.Count;
            case SetNode: return 1;
            case RepeatNode or OpenCallNode: return -1;
            case CaptureNode c: return c.Kind == CaptureKind.Runtime ? -1 : FixedLength(c.Body, open);
            case SeqNode s:
                long total = 0;
                foreach (var item in s.Items)
                {
                    int len = FixedLength(item, open);
                    if (len < 0) return -1;
                    total += len;
                }
                return total > int.MaxValue ? -1 : (int)total;
            case ChoiceNode c:
                int first = FixedLength(c.Items[0], open);
                return c.Items.All(i => FixedLength(i, open) == first) ? first : -1;
            case CallNode c:
                return RuleFixedLength(c.Rule, open);
            case GrammarNode g:
                return RuleFixedLength(g.Rules[g.Start], open);
            default: throw new InvalidOperationException(n.GetType().Name);
        }
    }

    static int RuleFixedLength(Rule rule, HashSet<Rule> open)
    {
        if (!open.Add(rule)) return -1;    // recursive: no fixed length
        int len = FixedLength(rule.Body, open);
        open.Remove(rule);
        return len;
    }

    public static bool HasCaptures(Node n) => HasCaptures(n, new HashSet<Rule>());

    static bool HasCaptures(Node n, HashSet<Rule> seen)
    {
        EnsureStack();
        return n switch
        {
            CaptureNode => true,
            SeqNode s => s.Items.Any(i => HasCaptures(i, seen)),
            ChoiceNode c => c.Items.Any(i => HasCaptures(i, seen)),
            RepeatNode r => HasCaptures(r.Body, seen),
            NotNode r => HasCaptures(r.Body, seen),
            AndNode r => HasCaptures(r.Body, seen),
            BehindNode r => HasCaptures(r.Body, seen),
            CallNode c => seen.Add(c.Rule) && HasCaptures(c.Rule.Body, seen),
            GrammarNode g => seen.Add(g.Rules[g.Start]) && HasCaptures(g.Rules[g.Start].Body, seen),
            _ => false,
        };
    }
}
