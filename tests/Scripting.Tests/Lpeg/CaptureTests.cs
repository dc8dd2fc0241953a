/*
 * Compares an LPeg implementation with the values LPeg's captures should produce. Most cases are
 * rows of a theory: a pattern and a subject, both Lua source, are run by LpegState.Match and the
 * results are compared as rendered text. The facts cover what a row cannot express, such as large
 * inputs, extra match arguments, nested matches and garbage collection. Each test creates its own
 * LpegState, so nothing carries over from one row to another.
 */
namespace Scripting.Tests.Lpeg;

/// <summary>
/// Three rules explain many of the expected texts. A match that yields no values returns the
/// position after the match, so Cg(C'a', 'n') on 'a' gives 2, since a named group adds no value by
/// itself. A failed match gives nil. A capture that needs a value but has none inside uses the
/// whole matched text, so P'a' / '%0%0' gives "aa".
/// </summary>
public class CaptureTests
{
    /// <summary>Pattern and subject as Lua expressions; the expected results rendered by show().</summary>
    [Theory]
    // C, Cp, Cc
    [InlineData("C(P'a'^1)", "'aaab'", "\"aaa\"")]
    [InlineData("C(C'a' * C'b')", "'ab'", "\"ab\", \"a\", \"b\"")]
    [InlineData("C(P'a' * Cp())", "'ab'", "\"a\", 2")]
    [InlineData("P'ab' * Cp()", "'abc'", "3")]
    [InlineData("Cp() * P'a' * Cp()", "'a'", "1, 2")]
    [InlineData("Cc(1, 'x', true)", "''", "1, \"x\", true")]
    [InlineData("Cc(nil, 2)", "''", "nil, 2")]
    [InlineData("Cc()", "'a'", "1")]
    [InlineData("Cc(1.5) * 'a'", "'a'", "1.5")]
    // captures of failed alternatives and of predicates
    [InlineData("C'a' * P'x' + C'a' * C'b'", "'ab'", "\"a\", \"b\"")]
    [InlineData("-C'a' * C(1)", "'b'", "\"b\"")]
    [InlineData("#C'a' * C(1)", "'a'", "\"a\"")]
    [InlineData("(C(1) * P'x')^0 * C(1)", "'axbxc'", "\"a\", \"b\", \"c\"")]
    // Ct and named groups
    [InlineData("Ct(C'a' * C'b')", "'ab'", "{[1]=\"a\",[2]=\"b\"}")]
    [InlineData("Ct(Cg(C'a', 'x') * C'b')", "'ab'", "{[1]=\"b\",[\"x\"]=\"a\"}")]
    [InlineData("Ct(Cg(P'a', 'x'))", "'a'", "{[\"x\"]=\"a\"}")]
    [InlineData("Ct(Cg(C'a' * C'b', 1))", "'ab'", "{[1]=\"a\"}")]
    [InlineData("Ct(Cg(C'a' * C'b', 'x') * Cb'x')", "'ab'", "{[1]=\"a\",[2]=\"b\",[\"x\"]=\"a\"}")]
    [InlineData("Ct(P'x')", "'x'", "{}")]
    [InlineData("Ct((C(1) * Cc(0))^0)", "'ab'", "{[1]=\"a\",[2]=0,[3]=\"b\",[4]=0}")]
    // Cg and Cb
    [InlineData("Cg(C'a' * C'b')", "'ab'", "\"a\", \"b\"")]
    [InlineData("Cg(P'a')", "'a'", "\"a\"")]
    [InlineData("Cg(C'a', 'n')", "'a'", "2")]
    [InlineData("Cg(C'a', 'n') * Cb'n'", "'a'", "\"a\"")]
    [InlineData("Cg(C'a', 'n') * Cg(C'b', 'n') * Cb'n'", "'ab'", "\"b\"")]
    [InlineData("Cg(C'a' * C'b', 'n') * Cb'n' * Cb'n'", "'ab'", "\"a\", \"b\", \"a\", \"b\"")]
    [InlineData("Cg(P'xy', 'n') * Cb'n'", "'xy'", "\"xy\"")]
    [InlineData("Cg(C'a', {}) * Cg(C'b', 'n') * C(Cb'n')", "'ab'", "\"\", \"b\"")]
    [InlineData("Cg(C'a', 'n') * C(Cg(C'b', 'n')) * Cb'n'", "'ab'", "\"b\", \"a\"")]
    // Cs
    [InlineData("Cs((P'a' / 'b' + 1)^0)", "'banana'", "\"bbnbnb\"")]
    [InlineData("Cs((R'az'^1 / string.upper + 1)^0)", "'ab cd'", "\"AB CD\"")]
    [InlineData("Cs((R'az' / { a = '1' })^0)", "'abc'", "\"1bc\"")]
    [InlineData("Cs(P'a' / function() return 7 end * 'b')", "'ab'", "\"7b\"")]
    [InlineData("Cs(Cs(P'a' / 'x') * (P'b' / 'y'))", "'ab'", "\"xy\"")]
    [InlineData("Cs(Cg(P'a' / 'x', 'n') * 'b')", "'ab'", "\"ab\"")]
    [InlineData("Cs(P'a' * Cp() * 'b')", "'ab'", "\"a2b\"")]
    // texts built inside texts: each keeps what the one around it has written so far
    [InlineData("Cs((C'a' / '[%1%1]' + 1)^0)", "'xaxa'", "\"x[aa]x[aa]\"")]
    [InlineData("Cs(P'<' * (Cs(P'a' / 'bb' * 'c') / '(%1)') * '>')", "'<ac>'", "\"<(bbc)>\"")]
    [InlineData("Cs((P'a' / function() return 1.5 end + 1)^0)", "'xa'", "\"x1.5\"")]
    [InlineData("Cs((P'1' / 'one' + 1)^0)", "121", "\"one2one\"")]
    [InlineData("Cs((R'az' / { a = 1, b = 2.5 } + 1)^0)", "'abc-'", "\"12.5c-\"")]
    [InlineData("Cs((P'a' / '<%0%%>' + 1)^0)", "'xa'", "\"x<a%>\"")]
    [InlineData("Cs((R'az' / { a = 'A' } + R'09' / { ['1'] = 'one' } + P'-' / function() return '_' end + 1)^0)", "'a1-b2a'", "\"Aone_b2A\"")]
    // patt / string
    [InlineData("C'ab' / '<%0|%1>'", "'ab'", "\"<ab|ab>\"")]
    [InlineData("(C'a' * C'b') / '%2%1%%'", "'ab'", "\"ba%\"")]
    [InlineData("P'a' / '%0%0'", "'a'", "\"aa\"")]
    [InlineData("(C'a' * Cc(3)) / '%2-%1'", "'a'", "\"3-a\"")]
    [InlineData("P'a' / 'x%'", "'a'", "\"x%\"")]
    [InlineData("(C'a' * Cc(1, 2) * C'b') / '%3%2'", "'ab'", "\"b1\"")]
    [InlineData("C(C'a' * C'b') / '%3%2%1'", "'ab'", "\"baab\"")]
    [InlineData("(C'a' * (P'b' / { b = 'B' })) / '%1%2'", "'ab'", "\"aB\"")]
    [InlineData("(C(1) * C(1) * C(1) * C(1) * C(1) * C(1) * C(1) * C(1) * C(1) * C(1)) / '%9%1'", "'abcdefghij'", "\"ia\"")]
    // patt / number
    [InlineData("(C'a' * C'b') / 2", "'ab'", "\"b\"")]
    [InlineData("(C'a' * C'b') / 0", "'ab'", "3")]
    [InlineData("P'abc' / 1", "'abc'", "\"abc\"")]
    // patt / table
    [InlineData("(C'a' * C'b') / { a = 1 }", "'ab'", "1")]
    [InlineData("P'x' / { x = 'X' }", "'x'", "\"X\"")]
    [InlineData("P'y' / { x = 'X' }", "'y'", "2")]
    // patt / function
    [InlineData("(C'a' * C'b') / function(a, b) return b .. a, 3 end", "'ab'", "\"ba\", 3")]
    [InlineData("P'a' / function(...) return select('#', ...), ... end", "'a'", "1, \"a\"")]
    [InlineData("P'a' / function() end", "'a'", "2")]
    [InlineData("P'a' / function() return nil end", "'a'", "nil")]
    // Cf
    [InlineData("Cf(Cc(0) * (C(1) / tonumber)^0, function(acc, v) return acc * 10 + v end)", "'123'", "123")]
    [InlineData("Cf(Ct'' * Cg(C(R'az'^1) * '=' * C(R'09'^1) * ';')^0, rawset)", "'a=1;b=2;'", "{[\"a\"]=\"1\",[\"b\"]=\"2\"}")]
    [InlineData("Cf(C'a' * C'b' * Cc(1), function(acc, v) return acc .. v end)", "'ab'", "\"ab1\"")]
    [InlineData("Cf(C'a' * Cc(1, 2), function(acc, x, y) return acc .. '(' .. tostring(x) .. tostring(y) .. ')' end)", "'a'", "\"a(12)\"")]
    // Cmt
    [InlineData("Cmt(C(1), function(s, i, c) return true, c:upper() end)", "'a'", "\"A\"")]
    [InlineData("Cmt(P'ab', function(s, i, m) return i, m end)", "'abc'", "\"ab\"")]
    [InlineData("Cmt(P'ab', function(s, i, m) return i end)", "'abc'", "3")]
    [InlineData("Cmt(P'a', function() return false end)", "'a'", "nil")]
    [InlineData("Cmt(P'a', function() return nil end)", "'a'", "nil")]
    [InlineData("Cmt(P'a', function() end)", "'a'", "nil")]
    [InlineData("Cmt(P'', function(s, i) return i + 2 end) * C(1)", "'abcd'", "\"c\"")]
    [InlineData("Cmt(P'', function(s, i) return #s + 1 end)", "'abcd'", "5")]
    [InlineData("Cmt(P'a', function(s, i) return s == 'abc' and i == 2 end)", "'abc'", "2")]
    [InlineData("Cmt(Ct(C'a' * C'b'), function(s, i, t) return true, #t end)", "'ab'", "2")]
    [InlineData("Cmt(C'a' * Cc(9), function(s, i, a, n) return true, a .. n end)", "'a'", "\"a9\"")]
    [InlineData("Cmt(P'a', function() return 'yes' end)", "'a'", "2")]
    [InlineData("(Cmt(C(1), function(s, i, c) return c == 'b' end) + C(1))", "'a'", "\"a\"")]
    [InlineData("Cg(C'a', 'n') * Cmt(Cb'n', function(s, i, v) return true, v .. '!' end)", "'a'", "\"a!\"")]
    public void Captures_produce_LPeg_values(string pattern, string subject, string expected)
    {
        using var lua = new LpegState();
        // The comparison is on text, so type and order count: "3" in quotes is a string and 3 a
        // number. For Cmt(P'', function(s, i) return i + 2 end) * C(1) on 'abcd', i is 1, the
        // returned 3 becomes the new position, and C(1) takes "c".
        Assert.Equal(expected, lua.Match(pattern, subject));
    }

    /// <summary>
    /// Guards the buffers that a substitution grows and uses again. The subject has 40000
    /// characters, and each of its 20000 a's becomes bc, so the right answer is 60000 characters
    /// long.
    /// </summary>
    [Fact]
    public void Long_substitutions_give_the_same_text_again()
    {
        using var lua = new LpegState();
        // Far more captures than a match starts with room for, twice over the same pattern, and a
        // failing match in between that stops half-way through its text.
        var code = @"
local s = string.rep('xa', 20000)
local p = Cs((P'a' / 'bc' + 1)^0)
local first = p:match(s)
local ok = pcall(lpeg.match, Cs((P'a' / function() error('stop') end + 1)^0), s)
local second = p:match(s)
return tostring(not ok and first == second and first == string.rep('xbc', 20000))";
        // True needs all three: the middle match raised its error, the second result equals the
        // first, and the first equals a text built without LPeg. Without the last check, two
        // equally wrong results would pass.
        Assert.Equal("true", lua.Run(code));
    }

    /// <summary>
    /// The arguments after the subject are the start position and then the extras, so Carg(1) means
    /// the first value after the position, not after the subject.
    /// </summary>
    [Fact]
    public void Extra_arguments_reach_argument_captures()
    {
        using var lua = new LpegState();
        // The 1 is the start position, which leaves 'x' and 2 as extras 1 and 2. The subject is
        // empty, and the match still succeeds because Carg consumes nothing.
        Assert.Equal("\"x\", 2", lua.Show("lpeg.match(Carg(1) * Carg(2), '', 1, 'x', 2)"));
        // In the method form the pattern is the receiver, but the order is the same: subject,
        // position 1, then 'b' as the first extra.
        Assert.Equal("\"b\"", lua.Show("(P'a' * Carg(1)):match('a', 1, 'b')"));
        // A nil position means the start of the subject. 'unused' is extra 1 and 3 is extra 2, so
        // the table holds 3 and then the captured "a".
        Assert.Equal("{[1]=3,[2]=\"a\"}", lua.Show("lpeg.match(Ct(Carg(2) * C(1)), 'a', nil, 'unused', 3)"));
    }

    /// <summary>
    /// A match-time function runs while its match is still under way, so the state of the outer
    /// match has to survive both the call and a second match started inside it.
    /// </summary>
    [Fact]
    public void Match_time_captures_see_extra_arguments_and_can_match_again()
    {
        using var lua = new LpegState();
        // c is "b" from C(1) and suffix is "!" from Carg(1). Returning true keeps the current
        // position, and the joined text becomes the capture's value.
        Assert.Equal("\"b!\"", lua.Show(@"lpeg.match(Cmt(C(1) * Carg(1), function(s, i, c, suffix) return true, c .. suffix end), 'b', 1, '!')"));
        // A match-time capture that starts another match of its own.
        Assert.Equal("\"7\"", lua.Show(@"lpeg.match(Cmt(C(R'09'^1), function(s, i, d) return lpeg.match(P(1) * Cp(), d) and true, d end), '7')"));
    }

    /// <summary>
    /// After the do block the pattern is the only holder of the table and the function, so they
    /// last only if the pattern itself keeps them from the collector.
    /// </summary>
    [Fact]
    public void Values_held_by_patterns_survive_collection()
    {
        // The pattern holds values of several kinds: a constant table, a match-time function, a
        // lookup table and a table used as a group name. The group around C'c' is named, so it
        // adds no fourth result.
        using var lua = new LpegState();
        var code = @"
local p
do
  local t = { k = 'v' }
  local f = function(s, i) return true, 'fn' end
  p = Cc(t) * Cmt(P'a', f) * (P'b' / { b = 'B' }) * Cg(C'c', {})
end
for i = 1, 3 do collectgarbage('collect') end
local t, fn, B = p:match('abc')
return t.k .. fn .. B";
        // "v" is read from the constant table, "fn" is returned by the function and "B" is looked
        // up for the matched b, so each part shows that one held value is still alive.
        Assert.Equal("vfnB", lua.Run(code));
    }
}
