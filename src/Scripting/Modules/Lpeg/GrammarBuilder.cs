/*
 * Builds a closed grammar node from a Lua table whose values are patterns. Build first numbers the
 * rules in a Lua-side map from rule key to index, then Bind replaces the open calls in each tree
 * by looking their keys up in that map, and Verify finally checks the bound bodies. The order
 * matters: a rule may call one that the table walk reaches later, and the checks follow calls into
 * rule bodies. An instance serves one build, as its rule list, map and memo belong to a single
 * grammar.
 */
using KeraLua;

namespace Scripting.Modules.Lpeg;

/// <summary>
/// Makes a grammar from a Lua table of rules: binds every open call to its rule, then rejects
/// grammars the machine could loop on for ever (left recursion, loops over empty matches).
/// </summary>
sealed class GrammarBuilder
{
    readonly Lua L;
    readonly ValueTable values;
    readonly List<Rule> rules = new();
    readonly Dictionary<Node, Node> bound = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Stack index of the map table, valid only until Build cuts the stack back below it.
    /// </summary>
    int map;

    GrammarBuilder(Lua L, ValueTable values)
    {
        this.L = L;
        this.values = values;
    }

    public static Node Build(Lua L, int table, ValueTable values) => new GrammarBuilder(L, values).Build(L.AbsIndex(table));

    Node Build(int table)
    {
        Machine.Need(L, 8);
        L.NewTable();
        map = L.GetTop();                       // rule key -> rule number
        L.RawGetInteger(table, 1);
        // A string at index 1 names the initial rule, as in {"S", S = patt}; otherwise the entry
        // at 1 is itself the initial rule.
        bool named = L.Type(-1) == LuaType.String;
        int initial = L.GetTop();
        var trees = new List<Node>();
        L.PushNil();
        while (L.Next(table))
        {
            if (named && L.IsInteger(-2) && L.ToInteger(-2) == 1)
            {
                L.Pop(1);
                continue;                       // the name of the initial rule, not a rule
            }
            var pattern = ManagedUserdata.Get<Pattern>(L, -1, LpegModule.MetatableName)
                ?? throw new LuaScriptError($"rule '{LpegModule.Describe(L, -2)}' is not a pattern");
            values.AddFrom(L.GetTop());
            rules.Add(new Rule(LpegModule.Describe(L, -2)));
            trees.Add(pattern.Tree);
            // The key is copied because RawSet consumes one and Next needs the other to continue.
            // The number stored is the rule's position in both rules and trees, counted from 0 in
            // the order Next visits them.
            L.PushCopy(-2);
            L.PushInteger(rules.Count - 1);
            L.RawSet(map);
            L.Pop(1);
        }
        if (named) L.PushCopy(initial);
        else L.PushInteger(1);
        if (L.RawGet(map) == LuaType.Nil)
        {
            throw new LuaScriptError(named
                ? $"initial rule '{LpegModule.Describe(L, initial)}' is not defined in given grammar"
                : "grammar has no initial rule");
        }
        int start = (int)L.ToInteger(-1);
        // Each body is bound only now that the map is complete. A call node holds the Rule object,
        // not its body, so recursive and forward calls work while some bodies are still unset.
        for (int i = 0; i < rules.Count; i++) rules[i].Body = Bind(trees[i]);
        L.SetTop(map - 1);
        Verify();
        return new GrammarNode(rules.ToArray(), start);
    }

    /// <summary>The tree with its open calls bound to this grammar's rules; shared subtrees stay shared.</summary>
    Node Bind(Node n)
    {
        TreeFacts.EnsureStack();
        // A subtree reached by several paths is bound once and yields the same node each time,
        // which keeps the sharing and avoids repeating the work.
        if (bound.TryGetValue(n, out var done)) return done;
        // A node is replaced only when something beneath it changed, and never edited, since the
        // incoming trees still belong to the patterns in the Lua table.
        Node result = n switch
        {
            OpenCallNode o => BindCall(o),
            SeqNode s => Rebuilt(s.Items, items => new SeqNode(items)) ?? s,
            ChoiceNode c => Rebuilt(c.Items, items => new ChoiceNode(items)) ?? c,
            RepeatNode r => Bind(r.Body) is var b && b != r.Body ? new RepeatNode(b) : r,
            NotNode r => Bind(r.Body) is var b && b != r.Body ? new NotNode(b) : r,
            AndNode r => Bind(r.Body) is var b && b != r.Body ? new AndNode(b) : r,
            BehindNode r => Bind(r.Body) is var b && b != r.Body ? new BehindNode(b, r.Length) : r,
            CaptureNode c => Bind(c.Body) is var b && b != c.Body ? new CaptureNode(c.Kind, b, c.Slot, c.Arg, c.Format) : c,
            _ => n,                             // leaves, and grammars, which are closed already
        };
        bound[n] = result;
        return result;
    }

    /// <summary>
    /// Null means no item changed, and the caller then keeps its existing node.
    /// </summary>
    Node? Rebuilt(Node[] items, Func<Node[], Node> make)
    {
        var copy = items.Select(Bind).ToArray();
        return copy.SequenceEqual(items) ? null : make(copy);
    }

    Node BindCall(OpenCallNode o)
    {
        L.RawGetInteger(values.Index, o.Slot);
        var found = L.RawGet(map);
        // A missing rule also reads as 0 here, which is a real rule number, so only the type in
        // found tells the two apart.
        int index = (int)L.ToInteger(-1);
        L.Pop(1);
        if (found == LuaType.Nil) throw new LuaScriptError($"rule '{o.Name}' undefined in given grammar");
        return new CallNode(rules[index]);
    }

    void Verify()
    {
        var path = new List<Rule>();
        foreach (var rule in rules)
        {
            // An earlier rule's walk may have reached this one through a call and settled it
            // already.
            if (rule.Nullable != null) continue;
            path.Add(rule);
            rule.Nullable = Verify(rule.Body, path);
            path.Clear();
        }
        // Shared by all rules, so a subtree used in several is checked once, and an error names
        // the first rule that reaches it.
        var seen = new HashSet<Node>(ReferenceEqualityComparer.Instance);
        foreach (var rule in rules) CheckLoops(rule.Body, rule, seen);
    }

    /// <summary>
    /// Walks what the tree may try before consuming anything; a rule met again on that walk could
    /// call itself for ever. Returns whether the tree may match the empty string.
    /// </summary>
    static bool Verify(Node n, List<Rule> path)
    {
        TreeFacts.EnsureStack();
        switch (n)
        {
            case SeqNode s:
                // Stops at the first item that must consume, because a call after it is no longer
                // at the same position: S = "a" * S passes, S = S * "a" throws.
                foreach (var item in s.Items)
                    if (!Verify(item, path)) return false;
                return true;
            case ChoiceNode c:
                bool any = false;
                // The non-short-circuit |= walks every alternative, even once one is known to
                // match empty, so left recursion in a later one is still found.
                foreach (var item in c.Items) any |= Verify(item, path);
                return any;
            // Zero repetitions match empty whatever the body gives; the body is walked only for
            // its left-recursion check.
            case RepeatNode r: Verify(r.Body, path); return true;
            case NotNode r: Verify(r.Body, path); return true;
            case AndNode r: Verify(r.Body, path); return true;
            case BehindNode r: Verify(r.Body, path); return true;
            case CaptureNode c: return Verify(c.Body, path);
            case CallNode c:
            {
                var rule = c.Rule;
                // The path holds the rules entered with nothing consumed in between, so A calling
                // B calling A is caught on the second A.
                if (path.Contains(rule)) throw new LuaScriptError($"rule '{rule.Name}' may be left recursive");
                if (rule.Nullable is { } known) return known;
                path.Add(rule);
                rule.Nullable = Verify(rule.Body, path);
                // Without this, S = B * B with a nullable B would take the second B for recursion.
                path.RemoveAt(path.Count - 1);
                return rule.Nullable.Value;
            }
            default:
                return TreeFacts.Nullable(n);   // leaves, and inner grammars, verified already
        }
    }

    /// <summary>A repetition whose body may match the empty string would loop for ever.</summary>
    static void CheckLoops(Node n, Rule rule, HashSet<Node> seen)
    {
        TreeFacts.EnsureStack();
        // Calls are not followed, as each rule's body gets its own visit from Verify.
        if (!seen.Add(n)) return;
        switch (n)
        {
            case RepeatNode r:
                if (TreeFacts.Nullable(r.Body)) throw new LuaScriptError($"empty loop in rule '{rule.Name}'");
                CheckLoops(r.Body, rule, seen);
                break;
            case SeqNode s: foreach (var item in s.Items) CheckLoops(item, rule, seen); break;
            case ChoiceNode c: foreach (var item in c.Items) CheckLoops(item, rule, seen); break;
            case NotNode r: CheckLoops(r.Body, rule, seen); break;
            case AndNode r: CheckLoops(r.Body, rule, seen); break;
            case BehindNode r: CheckLoops(r.Body, rule, seen); break;
            case CaptureNode c: CheckLoops(c.Body, rule, seen); break;
        }
    }
}
