namespace Scripting.Modules.Lpeg;

/// <summary>
/// Builds trees with the simplifications that keep them small: sequences and choices are flat
/// (so that long chains neither nest deeply nor stack up backtrack entries), and choices and
/// differences of single-byte patterns become one set.
/// </summary>
static class Trees
{
    public static Node Literal(byte[] bytes) => bytes.Length == 0 ? TrueNode.Instance : new LiteralNode(bytes);

    /// <summary>P(n): exactly n bytes, or for negative n, fewer than -n bytes left.</summary>
    public static Node Count(long n)
    {
        if (n == 0) return TrueNode.Instance;
        if (n > int.MaxValue || n < -int.MaxValue) throw new LuaScriptError("pattern too large");
        return n > 0 ? new AnyNode((int)n) : new NotNode(new AnyNode((int)-n));
    }

    /// <summary>The set a node matches when it matches exactly one byte of a set; null otherwise.</summary>
    public static CharSet? AsCharSet(Node n) => n switch
    {
        SetNode s => s.Set,
        LiteralNode { Bytes.Length: 1 } l => CharSet.Of(new int[] { l.Bytes[0] }),
        AnyNode { Count: 1 } => CharSet.Full,
        _ => null,
    };

    public static Node Seq(Node a, Node b)
    {
        if (a is FalseNode || b is TrueNode) return a;
        if (a is TrueNode) return b;
        return new SeqNode(SeqItems(a).Concat(SeqItems(b)).ToArray());
    }

    public static Node Choice(Node a, Node b)
    {
        if (a is FalseNode) return b;
        if (b is FalseNode || a is TrueNode) return a;
        var left = ChoiceItems(a);
        var right = ChoiceItems(b);
        // (x + s1) + s2 is x + (s1 + s2): join the sets that meet at the seam.
        if (AsCharSet(left[^1]) is { } s1 && AsCharSet(right[0]) is { } s2)
        {
            var joined = new SetNode(s1.Union(s2));
            if (left.Length == 1 && right.Length == 1) return joined;
            return new ChoiceNode(left[..^1].Append(joined).Concat(right[1..]).ToArray());
        }
        return new ChoiceNode(left.Concat(right).ToArray());
    }

    /// <summary>a - b: a where b does not match.</summary>
    public static Node Difference(Node a, Node b)
    {
        if (AsCharSet(a) is { } sa && AsCharSet(b) is { } sb) return new SetNode(sa.Minus(sb));
        return Seq(new NotNode(b), a);
    }

    /// <summary>p^n: at least n repetitions for n &gt;= 0, at most -n for n &lt; 0.</summary>
    public static Node Power(Node p, long n)
    {
        if (n >= 0)
        {
            if (TreeFacts.Nullable(p)) throw new LuaScriptError("loop body may accept empty string");
            CheckRepeatSize(p, n);
            var loop = new RepeatNode(p);
            if (n == 0) return loop;
            var once = SeqItems(p);
            var items = new List<Node>();
            for (long i = 0; i < n; i++) items.AddRange(once);
            items.Add(loop);
            return new SeqNode(items.ToArray());
        }
        CheckRepeatSize(p, -n);
        Node optional = TrueNode.Instance;
        for (long i = 0; i < -n; i++) optional = Choice(Seq(p, optional), TrueNode.Instance);
        return optional;
    }

    static void CheckRepeatSize(Node p, long n)
    {
        if (n > Node.MaxSize || (n + 1) * (p.Size + 2) > Node.MaxSize) throw new LuaScriptError("pattern too large");
    }

    static Node[] SeqItems(Node n) => n is SeqNode s ? s.Items : new[] { n };

    static Node[] ChoiceItems(Node n) => n is ChoiceNode c ? c.Items : new[] { n };
}
