namespace Scripting.Modules.Lpeg;

/// <summary>
/// What the compiler may know of a pattern before it runs, to decide a choice by looking at one
/// byte instead of keeping a backtrack entry: the bytes a match may begin with, whether a pattern
/// can fail at all, and whether it can fail only at its first byte. Answers are kept per node
/// for one compilation, since trees share subtrees and grammars reach their rules many times.
/// Grammars are verified before they are compiled, so these walks only follow calls in
/// positions where nothing has been consumed yet and always end.
/// </summary>
sealed class Lookahead
{
    /// <summary>
    /// The bytes at which a pattern may succeed (with what follows it): <see cref="Own"/>, and,
    /// when <see cref="Passes"/>, whatever the continuation may begin with, since the pattern may
    /// succeed without consuming and leave the decision to it.
    /// </summary>
    readonly record struct First(CharSet Own, bool Passes)
    {
        public CharSet Before(CharSet follow) => Passes ? Own.Union(follow) : Own;
    }

    readonly Dictionary<Node, First> firsts = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Node, bool> noFails = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Node, bool> headFails = new(ReferenceEqualityComparer.Instance);

    /// <summary>The bytes at which <paramref name="n"/> followed by something beginning with <paramref name="follow"/> may match.</summary>
    public CharSet FirstOf(Node n, CharSet follow) => Get(n).Before(follow);

    First Get(Node n)
    {
        if (firsts.TryGetValue(n, out var known)) return known;
        TreeFacts.EnsureStack();
        var first = n switch
        {
            TrueNode => new First(CharSet.Empty, true),
            FalseNode => new First(CharSet.Empty, false),
            SeqNode s => OfSequence(s.Items),
            ChoiceNode c => OfChoice(c.Items),
            RepeatNode r => new First(Get(r.Body).Own, true),
            // -S: any byte outside S, or the end.
            NotNode not when Trees.AsCharSet(not.Body) is { } set => new First(set.Complement(), false),
            NotNode or AndNode or BehindNode => new First(CharSet.Empty, true),
            // A match-time capture may move on by any amount once its body has matched.
            CaptureNode { Kind: CaptureKind.Runtime } c =>
                TreeFacts.Nullable(c.Body) ? new First(CharSet.Full, false) : new First(Get(c.Body).Own, false),
            CaptureNode c => Get(c.Body),
            CallNode c => Get(c.Rule.Body),
            GrammarNode g => Get(g.Rules[g.Start].Body),
            LiteralNode l => new First(CharSet.Of(new int[] { l.Bytes[0] }), false),
            SetNode s => new First(s.Set, false),
            // Any bytes; and an open call, which fails to compile anyway.
            _ => new First(CharSet.Full, false),
        };
        firsts[n] = first;
        return first;
    }

    First OfSequence(Node[] items)
    {
        var own = CharSet.Empty;
        foreach (var item in items)
        {
            var first = Get(item);
            own = own.Union(first.Own);
            if (!first.Passes) return new First(own, false);
        }
        return new First(own, true);
    }

    First OfChoice(Node[] items)
    {
        var own = CharSet.Empty;
        bool passes = false;
        foreach (var item in items)
        {
            var first = Get(item);
            own = own.Union(first.Own);
            passes |= first.Passes;
        }
        return new First(own, passes);
    }

    /// <summary>Whether <paramref name="n"/> succeeds on every input.</summary>
    public bool NoFail(Node n)
    {
        if (noFails.TryGetValue(n, out var known)) return known;
        TreeFacts.EnsureStack();
        bool result = n switch
        {
            TrueNode or RepeatNode => true,
            SeqNode s => s.Items.All(NoFail),
            ChoiceNode c => c.Items.Any(NoFail),
            AndNode a => NoFail(a.Body),
            CaptureNode { Kind: CaptureKind.Runtime } => false,
            CaptureNode c => NoFail(c.Body),
            CallNode c => NoFail(c.Rule.Body),
            GrammarNode g => NoFail(g.Rules[g.Start].Body),
            _ => false,
        };
        noFails[n] = result;
        return result;
    }

    /// <summary>Whether <paramref name="n"/> can fail only by not matching its first byte (it then consumes at least that byte).</summary>
    public bool HeadFail(Node n)
    {
        if (headFails.TryGetValue(n, out var known)) return known;
        TreeFacts.EnsureStack();
        bool result = n switch
        {
            SeqNode s => HeadFail(s.Items[0]) && s.Items.Skip(1).All(NoFail),
            ChoiceNode c => c.Items.All(HeadFail),
            CaptureNode { Kind: CaptureKind.Runtime } => false,
            CaptureNode c => HeadFail(c.Body),
            CallNode c => HeadFail(c.Rule.Body),
            GrammarNode g => HeadFail(g.Rules[g.Start].Body),
            _ => n is FalseNode || Trees.AsCharSet(n) != null,
        };
        headFails[n] = result;
        return result;
    }
}
