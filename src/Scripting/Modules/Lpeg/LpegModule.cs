/*
 * Registers the pattern constructors, operators and match function that scripts call, and
 * translates between Lua arguments and pattern trees. On the usual building path a function begins
 * a ValueTable, turns its arguments into nodes through ToTree, wraps or joins those nodes and
 * pushes the result as a new pattern; Lua values the tree needs go into the table, and nodes name
 * them by slot. Match goes the other way: it takes the program from a pattern, lends a Machine the
 * Lua stack positions it needs, and returns captures or an end position. The backtrack limit sits
 * in the Lua registry, so setmaxstack affects later matches in the same Lua state.
 */
using KeraLua;

namespace Scripting.Modules.Lpeg;

/// <summary>
/// <c>require "lpeg"</c>: parsing expression grammars with LPeg's functions, captures and
/// operators. Patterns are userdata carrying a tree (compiled on first match); the Lua values a
/// pattern refers to live in the userdata's user value. Every bad argument and every pattern
/// error is a script error.
/// </summary>
public static class LpegModule
{
    /// <summary>
    /// Patterns are both pushed and recognised under this name, so creation and lookup must keep
    /// using the same one.
    /// </summary>
    internal const string MetatableName = "ruvo.lpeg.pattern";
    const string MaxStackKey = "ruvo.lpeg.maxstack";
    /// <summary>
    /// Counted in machine stack entries, which pending choices and unfinished rule calls share: 400
    /// entries fit, and the next push raises the overflow error.
    /// </summary>
    const int DefaultMaxStack = 400;
    const string Version = "1.0.2";

    public static int Open(Lua L)
    {
        // The metatable is left on the stack whether or not it was just made, so the pop below
        // stands outside the condition.
        if (ManagedUserdata.GetOrCreateMetatable(L, MetatableName))
        {
            // Lua calls these when either operand is a pattern, so "a" * p arrives with a plain
            // string first; Binary therefore converts both sides.
            NativeFunctions.SetFunction(L, "__mul", s => Binary(s, "__mul", Trees.Seq));
            NativeFunctions.SetFunction(L, "__add", s => Binary(s, "__add", Trees.Choice));
            NativeFunctions.SetFunction(L, "__sub", s => Binary(s, "__sub", Trees.Difference));
            NativeFunctions.SetFunction(L, "__pow", Power);
            // Lua hands a unary metamethod its operand twice; Unary reads just the first.
            NativeFunctions.SetFunction(L, "__len", s => Unary(s, "__len", p => new AndNode(p)));
            NativeFunctions.SetFunction(L, "__unm", s => Unary(s, "__unm", p => new NotNode(p)));
            NativeFunctions.SetFunction(L, "__div", Divide);
        }
        L.Pop(1);

        L.NewTable();
        NativeFunctions.SetFunction(L, "P", s =>
        {
            // Anything else is converted by ToTree, and the identity function keeps the resulting
            // tree as it is.
            if (!IsPattern(s, 1)) return Unary(s, "P", p => p);
            s.SetTop(1);                        // a pattern is its own P
            return 1;
        });
        NativeFunctions.SetFunction(L, "R", Range);
        // Each byte is a member by itself: "a-z" gives the three bytes a, - and z, not a range.
        NativeFunctions.SetFunction(L, "S", s => Push(s, new SetNode(CharSet.Of(Bytes(s, 1, "S").Select(b => (int)b)))));
        NativeFunctions.SetFunction(L, "V", s =>
        {
            if (s.Type(1) is LuaType.None or LuaType.Nil) throw ArgError(1, "V", "non-nil value expected");
            // The rule's key is stored as a Lua value, since it may be of any type but nil; the
            // text from Describe goes along as its readable form.
            var values = ValueTable.Begin(s, 1);
            values.PushPattern(new OpenCallNode(values.Add(1), Describe(s, 1)));
            return 1;
        });
        NativeFunctions.SetFunction(L, "B", Behind);
        NativeFunctions.SetFunction(L, "C", s => Unary(s, "C", p => new CaptureNode(CaptureKind.Simple, p)));
        NativeFunctions.SetFunction(L, "Cs", s => Unary(s, "Cs", p => new CaptureNode(CaptureKind.Subst, p)));
        NativeFunctions.SetFunction(L, "Ct", s => Unary(s, "Ct", p => new CaptureNode(CaptureKind.Table, p)));
        // Built on the true pattern, so it records where it stands without consuming input.
        NativeFunctions.SetFunction(L, "Cp", s => Push(s, new CaptureNode(CaptureKind.Position, TrueNode.Instance)));
        NativeFunctions.SetFunction(L, "Cc", Constant);
        NativeFunctions.SetFunction(L, "Cg", Group);
        NativeFunctions.SetFunction(L, "Cb", s =>
        {
            if (s.Type(1) is LuaType.None or LuaType.Nil) throw ArgError(1, "Cb", "group name expected");
            var values = ValueTable.Begin(s, 1);
            values.PushPattern(new CaptureNode(CaptureKind.Backref, TrueNode.Instance, values.Add(1)));
            return 1;
        });
        NativeFunctions.SetFunction(L, "Carg", s =>
        {
            long n = Integer(s, 1, "Carg");
            // Keeps the index within 1 to 32767; zero is refused here, though the division
            // operator accepts it as a capture index.
            if (n < 1 || n > short.MaxValue) throw ArgError(1, "Carg", "invalid argument index");
            return Push(s, new CaptureNode(CaptureKind.Arg, TrueNode.Instance, arg: (int)n));
        });
        NativeFunctions.SetFunction(L, "Cf", s => WithFunction(s, "Cf", CaptureKind.Fold));
        NativeFunctions.SetFunction(L, "Cmt", s => WithFunction(s, "Cmt", CaptureKind.Runtime));
        NativeFunctions.SetFunction(L, "locale", Locale);
        NativeFunctions.SetFunction(L, "match", Match);
        NativeFunctions.SetFunction(L, "type", s =>
        {
            if (IsPattern(s, 1)) s.PushString("pattern");
            else s.PushNil();
            return 1;
        });
        NativeFunctions.SetFunction(L, "version", s =>
        {
            s.PushString(Version);
            return 1;
        });
        NativeFunctions.SetFunction(L, "setmaxstack", s =>
        {
            long max = Integer(s, 1, "setmaxstack");
            // MaxStack casts the stored value to int, so a larger one must be refused here.
            if (max < 1 || max > int.MaxValue) throw ArgError(1, "setmaxstack", "positive limit expected");
            s.PushInteger(max);
            s.SetField((int)LuaRegistry.Index, MaxStackKey);
            return 0;
        });

        // Patterns take the module's functions as methods: p:match(s), p:C(), ...
        L.GetMetaTable(MetatableName);
        // The module table lies just under the metatable, hence -2. SetField takes the copy and
        // the last pop removes the metatable, which leaves the module table as the single result.
        // Opening again points the methods at the newer table.
        L.PushCopy(-2);
        L.SetField(-2, "__index");
        L.Pop(1);
        return 1;
    }

    static int Match(Lua L)
    {
        // A plain value in first place is converted on the spot. The new pattern replaces argument
        // 1 and the old stack height is restored, because the subject, the start position and the
        // extra arguments are all found by fixed index below.
        if (!IsPattern(L, 1))
        {
            int args = L.GetTop();
            Unary(L, "match", p => p);
            L.Replace(1);
            L.SetTop(args);
        }
        var pattern = ManagedUserdata.Get<Pattern>(L, 1, MetatableName)!;
        switch (L.Type(2))
        {
            case LuaType.String:
                break;
            case LuaType.Number:
                // Matched as its text, which match-time captures also get as the subject.
                NativeFunctions.PushBytes(L, LuaNative.NumberText(L, 2));
                L.Replace(2);
                break;
            default:
                throw ArgError(2, "match", $"string expected, got {L.TypeName(2)}");
        }
        long init = L.Type(3) is LuaType.None or LuaType.Nil ? 1 : Integer(L, 3, "match");
        // The machine keeps positions as int, so a longer subject throws here rather than wrapping
        // to a wrong length.
        int len = checked((int)L.RawLen(2));
        // Turns Lua's one-based start into a zero-based one held within 0 to len. With len 5: 1
        // gives 0, 9 gives 5, -2 gives 3, -9 gives 0, and 0 gives 5, the end of the subject.
        int start = init > 0 ? (int)Math.Min(init - 1, len) : (init >= -len ? (int)(len + init) : 0);
        int top = L.GetTop();
        // Read before a machine is rented, so an error while compiling leaves no machine to give
        // back.
        var program = pattern.Program;

        // The user value lands at top + 1 and a nil at top + 2. The nil only reserves a slot: the
        // machine puts a table there once a match-time capture returns extra values.
        Machine.Need(L, 4);
        L.GetUserValue(1);
        L.PushNil();
        // Extra arguments start at index 4, after pattern, subject and start position; with only
        // two arguments top - 3 is -1, so the count is held at zero.
        var machine = Machine.Rent(L, program, subjectIndex: 2, ktableIndex: top + 1, valuesIndex: top + 2,
            extraIndex: 4, extraCount: Math.Max(0, top - 3), MaxStack(L));
        try
        {
            int end = machine.Run(start);
            if (end < 0)
            {
                L.PushNil();
                return 1;
            }
            // Captures become Lua values only now, while the machine still holds its log. If none
            // are produced, the result is the one-based position after the match: an end of 3
            // returns 4.
            int n = machine.LogCount == 0 ? 0 : machine.Evaluator.PushValues(0, machine.LogCount, -1, 0);
            if (n > 0) return n;
            L.PushInteger(end + 1);
            return 1;
        }
        finally
        {
            // Runs on script errors too, so the machine drops its references to this Lua state and
            // becomes the thread's spare again.
            machine.Return();
        }
    }

    static int MaxStack(Lua L)
    {
        L.GetField((int)LuaRegistry.Index, MaxStackKey);
        // Without an integer in the registry, as before the first setmaxstack, the default
        // applies.
        int max = L.IsInteger(-1) ? (int)L.ToInteger(-1) : DefaultMaxStack;
        L.Pop(1);
        return max;
    }

    static int Unary(Lua L, string fn, Func<Node, Node> make)
    {
        // ToTree stores the argument's Lua values in the table as it builds the tree, so it has to
        // finish before PushPattern joins the two into a pattern.
        var values = ValueTable.Begin(L, 1);
        values.PushPattern(make(ToTree(L, 1, values, fn)));
        return 1;
    }

    static int Binary(Lua L, string fn, Func<Node, Node, Node> make)
    {
        // Both operands collect into one table, because the joined tree may refer to values of
        // either. The left one is converted first, so its error is the one reported when both are
        // bad.
        var values = ValueTable.Begin(L, 2);
        var a = ToTree(L, 1, values, fn);
        var b = ToTree(L, 2, values, fn);
        values.PushPattern(make(a, b));
        return 1;
    }

    static int Push(Lua L, Node tree)
    {
        // For trees that refer to no Lua values, hence a table begun with no arguments.
        ValueTable.Begin(L, 0).PushPattern(tree);
        return 1;
    }

    static int Power(Lua L)
    {
        var values = ValueTable.Begin(L, 2);
        var p = ToTree(L, 1, values, "__pow");
        // The exponent must have an exact integer value: 2, 2.0 and "2" are accepted, 2.5 is an
        // error. Its sign is not checked here but passed on.
        values.PushPattern(Trees.Power(p, Integer(L, 2, "__pow")));
        return 1;
    }

    static int Divide(Lua L)
    {
        var values = ValueTable.Begin(L, 2);
        var p = ToTree(L, 1, values, "__div");
        CaptureNode capture;
        // The type of the right operand picks the capture. It is not coerced: p / 3 selects
        // capture 3, while p / "3" uses the text as a replacement string. Strings and numbers are
        // held in the node itself; tables and functions need a slot.
        switch (L.Type(2))
        {
            case LuaType.String:
                capture = new CaptureNode(CaptureKind.String, p, format: NativeFunctions.ToBytes(L, 2));
                break;
            case LuaType.Number:
                long n = Integer(L, 2, "__div");
                if (n < 0 || n > short.MaxValue) throw ArgError(2, "__div", "invalid capture index");
                capture = new CaptureNode(CaptureKind.Num, p, arg: (int)n);
                break;
            case LuaType.Table:
                capture = new CaptureNode(CaptureKind.Query, p, values.Add(2));
                break;
            case LuaType.Function:
                capture = new CaptureNode(CaptureKind.Function, p, values.Add(2));
                break;
            default:
                throw ArgError(2, "__div", $"invalid replacement value (a {L.TypeName(2)})");
        }
        values.PushPattern(capture);
        return 1;
    }

    static int Range(Lua L)
    {
        var set = CharSet.Empty;
        // The stack height is read again on each pass, so Bytes must leave it as it found it. With
        // no arguments the set stays empty.
        for (int i = 1; i <= L.GetTop(); i++)
        {
            var r = Bytes(L, i, "R");
            if (r.Length != 2) throw ArgError(i, "R", "range must have two characters");
            set = set.Union(CharSet.Range(r[0], r[1]));
        }
        return Push(L, new SetNode(set));
    }

    static int Behind(Lua L)
    {
        var values = ValueTable.Begin(L, 1);
        var p = ToTree(L, 1, values, "B");
        // The machine steps back by this length before it tries the body, so the length must be
        // known beforehand. For B("ab") it is 2: at position 1 the step fails, at position 2 the
        // body is tried from 0.
        int len = TreeFacts.FixedLength(p);
        if (len < 0) throw ArgError(1, "B", "pattern may not have fixed length");
        if (TreeFacts.HasCaptures(p)) throw ArgError(1, "B", "pattern has captures");
        values.PushPattern(new BehindNode(p, len));
        return 1;
    }

    static int Constant(Lua L)
    {
        int n = L.GetTop();
        var values = ValueTable.Begin(L, n);
        Node tree = TrueNode.Instance;
        // Works from the last value to the first so that the sequence nests to the right: values
        // a, b become a followed by (b followed by true). With no values the loop is skipped and
        // the plain true pattern remains.
        for (int i = n; i >= 1; i--)
            tree = Trees.Seq(new CaptureNode(CaptureKind.Const, TrueNode.Instance, values.Add(i)), tree);
        // Several values make one capture, as a fold or a substitution sees them.
        values.PushPattern(n > 1 ? new CaptureNode(CaptureKind.Group, tree) : tree);
        return 1;
    }

    static int Group(Lua L)
    {
        var values = ValueTable.Begin(L, 2);
        var p = ToTree(L, 1, values, "Cg");
        // Slot 0 marks a group without a name; an explicit nil counts as no name.
        long slot = 0;
        if (L.Type(2) is not (LuaType.None or LuaType.Nil))
        {
            // A group name becomes a table key in table captures, where NaN cannot be stored.
            if (L.Type(2) == LuaType.Number && double.IsNaN(L.ToNumber(2))) throw ArgError(2, "Cg", "invalid group name");
            slot = values.Add(2);
        }
        values.PushPattern(new CaptureNode(CaptureKind.Group, p, slot));
        return 1;
    }

    static int WithFunction(Lua L, string fn, CaptureKind kind)
    {
        var values = ValueTable.Begin(L, 2);
        var p = ToTree(L, 1, values, fn);
        // Only a real function will do: a table with a __call metamethod is refused.
        if (L.Type(2) != LuaType.Function) throw ArgError(2, fn, $"function expected, got {values.ArgumentType(2)}");
        values.PushPattern(new CaptureNode(kind, p, values.Add(2)));
        return 1;
    }

    /// <summary>
    /// Tests cover ASCII only, so bytes from 128 up belong to no class. Print and cntrl split 0 to
    /// 127 between them, and punct is graph without letters and digits.
    /// </summary>
    static readonly (string Name, Func<int, bool> Test)[] Classes =
    {
        ("alnum", c => char.IsAsciiLetterOrDigit((char)c)),
        ("alpha", c => char.IsAsciiLetter((char)c)),
        ("cntrl", c => c < 32 || c == 127),
        ("digit", c => char.IsAsciiDigit((char)c)),
        ("graph", c => c > 32 && c < 127),
        ("lower", c => char.IsAsciiLetterLower((char)c)),
        ("print", c => c >= 32 && c < 127),
        ("punct", c => c > 32 && c < 127 && !char.IsAsciiLetterOrDigit((char)c)),
        ("space", c => c == ' ' || (c >= '\t' && c <= '\r')),
        ("upper", c => char.IsAsciiLetterUpper((char)c)),
        ("xdigit", c => char.IsAsciiHexDigit((char)c)),
    };

    /// <summary>The character classes of the C locale (the VM never changes its locale).</summary>
    static int Locale(Lua L)
    {
        switch (L.Type(1))
        {
            case LuaType.None or LuaType.Nil:
                L.NewTable();
                break;
            case LuaType.Table:
                // Drops further arguments so the table is on top, where the -3 below expects it
                // once a name and a pattern are pushed. The caller's table is filled in place and
                // returned, and fields with these names are overwritten.
                L.SetTop(1);
                break;
            default:
                throw ArgError(1, "locale", $"table expected, got {L.TypeName(1)}");
        }
        Machine.Need(L, 3);
        foreach (var (name, test) in Classes)
        {
            L.PushString(name);
            // Pushed without a ValueTable, since a set refers to no Lua values.
            ManagedUserdata.Push(L, new Pattern(new SetNode(CharSet.Where(test))), MetatableName);
            L.RawSet(-3);
        }
        return 1;
    }

    /// <summary>The tree of the value at <paramref name="index"/> as a pattern, collecting its Lua values.</summary>
    static Node ToTree(Lua L, int index, ValueTable values, string fn)
    {
        switch (L.Type(index))
        {
            // Userdata of another type fails the condition and ends in the error below.
            case LuaType.UserData when ManagedUserdata.Get<Pattern>(L, index, MetatableName) is { } pattern:
                // The tree is shared unchanged between patterns, so the slots named inside it must
                // lead to the same values in the new pattern's table.
                values.AddFrom(index);
                return pattern.Tree;
            case LuaType.String:
                return Trees.Literal(NativeFunctions.ToBytes(L, index));
            case LuaType.Number:
                return Trees.Count(Integer(L, index, fn));
            case LuaType.Boolean:
                return L.ToBoolean(index) ? TrueNode.Instance : FalseNode.Instance;
            case LuaType.Table:
                // Rules collect into the same table, so the finished grammar has its Lua values in
                // one place.
                return GrammarBuilder.Build(L, index, values);
            case LuaType.Function:
                // A bare function becomes a match-time capture over the empty pattern: it is
                // called at the current position and its answer decides whether, and where,
                // matching goes on.
                return new CaptureNode(CaptureKind.Runtime, TrueNode.Instance, values.Add(index));
            default:
                throw ArgError(index, fn, $"pattern expected, got {values.ArgumentType(index)}");
        }
    }

    static bool IsPattern(Lua L, int index) => ManagedUserdata.Get<Pattern>(L, index, MetatableName) != null;

    /// <summary>A string argument (a number counts, as in Lua's own library), without converting the argument.</summary>
    static byte[] Bytes(Lua L, int index, string fn)
    {
        switch (L.Type(index))
        {
            case LuaType.String:
                return NativeFunctions.ToBytes(L, index);
            case LuaType.Number:
                // Lua's string conversion rewrites a number in its own stack slot, so it is done
                // on a copy.
                L.PushCopy(index);
                var bytes = NativeFunctions.ToBytes(L, -1);
                L.Pop(1);
                return bytes;
            default:
                throw ArgError(index, fn, $"string expected, got {L.TypeName(index)}");
        }
    }

    /// <summary>An integer argument as Lua's own library takes one: a number or a numeric string, of exact integer value.</summary>
    static long Integer(Lua L, int index, string fn)
    {
        // The order separates two errors: 3.5 is a number without an integer value, while "abc" is
        // no number at all.
        if (L.ToIntegerX(index) is { } n) return n;
        if (L.IsNumber(index)) throw ArgError(index, fn, "number has no integer representation");
        throw ArgError(index, fn, $"number expected, got {L.TypeName(index)}");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write throw themselves and the
    /// compiler sees that the path ends there.
    /// </summary>
    static LuaScriptError ArgError(int arg, string fn, string message) => new($"bad argument #{arg} to '{fn}' ({message})");

    /// <summary>A value as error messages show it: strings and numbers as their text, others by type; never converts the value in place.</summary>
    internal static string Describe(Lua L, int index)
    {
        switch (L.Type(index))
        {
            case LuaType.String:
                return L.ToString(index, false);
            case LuaType.Number:
                L.PushCopy(index);
                var text = L.ToString(-1, false);
                L.Pop(1);
                return text;
            default:
                // Gives "(a table)" for a table; its contents are not shown and no metamethod is
                // run.
                return $"(a {L.TypeName(index)})";
        }
    }
}
