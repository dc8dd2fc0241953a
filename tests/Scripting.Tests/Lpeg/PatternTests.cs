/*
 * Checks the pattern constructors and operators against their expected results, then long inputs,
 * the module's small functions and the locale classes. The main theory takes pattern and subject
 * as Lua source, and Match renders what lpeg.match returns: the position after the match, or nil
 * on failure. Each test has its own LpegState, so nothing a script sets carries over to another.
 */
namespace Scripting.Tests.Lpeg;

public class PatternTests
{
    /// <summary>Pattern and subject as Lua expressions; the expected results rendered by show().</summary>
    [Theory]
    // P: strings, counts, booleans
    [InlineData("P'abc'", "'abcd'", "4")]
    [InlineData("P'abc'", "'abd'", "nil")]
    [InlineData("P''", "'x'", "1")]
    [InlineData("P'a\\0b'", "'a\\0b'", "4")]
    [InlineData("P(3)", "'abcd'", "4")]
    [InlineData("P(3)", "'ab'", "nil")]
    [InlineData("P(0)", "''", "1")]
    [InlineData("P(-2)", "'a'", "1")]
    [InlineData("P(-2)", "'ab'", "nil")]
    [InlineData("P(true)", "''", "1")]
    [InlineData("P(false)", "'x'", "nil")]
    [InlineData("P(function(s, i) return i + 1 end)", "'ab'", "2")]
    // R and S
    [InlineData("R'az'", "'m'", "2")]
    [InlineData("R('az', '09')", "'5'", "2")]
    [InlineData("R'az'", "'A'", "nil")]
    [InlineData("R()", "'a'", "nil")]
    [InlineData("R'\\128\\255'", "'\\200'", "2")]
    [InlineData("R'za'", "'m'", "nil")]
    [InlineData("S'+-*/'", "'*'", "2")]
    [InlineData("S''", "'a'", "nil")]
    [InlineData("S'ab' + S'cd'", "'d'", "2")]
    // sequence, ordered choice (no backtracking into a choice once it is left)
    [InlineData("P'a' * P'b'", "'abc'", "3")]
    [InlineData("'a' * P'b'", "'ab'", "3")]
    [InlineData("P'a' + 'b'", "'b'", "2")]
    [InlineData("P'ab' + P'a'", "'a'", "2")]
    [InlineData("(P'a' + P'ab') * P'c'", "'abc'", "nil")]
    [InlineData("(P'a' + P'b')^1 * P'c'", "'abbac'", "6")]
    // an alternative that shares its first byte with a later one, entered only on that byte
    [InlineData("(P'foo' + 1)^0 * -1", "'xfofoox'", "8")]
    [InlineData("P'ab' + P'a' * 'c'", "'ac'", "3")]
    [InlineData("P'ab' + P'a' * 'c'", "'x'", "nil")]
    [InlineData("(P'ab' + P'a') * 'b'", "'ab'", "nil")]
    [InlineData("(B'x' * 'a' + 1)^0 * -1", "'xaa'", "4")]
    [InlineData("(#P'ab' * 'a' + P'a' * Cp())", "'ac'", "2")]
    // difference and predicates
    [InlineData("P(1) - P'x'", "'x'", "nil")]
    [InlineData("P(1) - P'x'", "'y'", "2")]
    [InlineData("R'az' - S'aeiou'", "'e'", "nil")]
    [InlineData("R'az' - S'aeiou'", "'b'", "2")]
    [InlineData("P'ab' - P'abc'", "'abd'", "3")]
    [InlineData("P'ab' - P'abc'", "'abc'", "nil")]
    [InlineData("-P'a'", "'b'", "1")]
    [InlineData("-P'a'", "'a'", "nil")]
    [InlineData("P'a' * -1", "'a'", "2")]
    [InlineData("P'a' * -1", "'ab'", "nil")]
    [InlineData("#P'a'", "'ab'", "1")]
    [InlineData("#P'b'", "'ab'", "nil")]
    [InlineData("#P'a' * P'ab'", "'ab'", "3")]
    // repetition: possessive, at least n, at most n
    [InlineData("P'a'^0", "'aaab'", "4")]
    [InlineData("P'a'^0", "'b'", "1")]
    [InlineData("P'a'^0 * P'a'", "'aaa'", "nil")]
    [InlineData("P'a'^2", "'a'", "nil")]
    [InlineData("P'a'^2", "'aaa'", "4")]
    [InlineData("P'ab'^1", "'ababx'", "5")]
    [InlineData("P'a'^-2", "'aaa'", "3")]
    [InlineData("P'a'^-1", "'b'", "1")]
    [InlineData("(P'a' * P'b')^-2 * P'a'", "'ababa'", "6")]
    [InlineData("(1 - P'x')^0 * 'x'", "'abcx'", "5")]
    // look-behind
    [InlineData("P'a' * B'a'", "'a'", "2")]
    [InlineData("P'b' * B'a'", "'b'", "nil")]
    [InlineData("P'ab' * B'ab'", "'ab'", "3")]
    [InlineData("B'a'", "'a'", "nil")]
    [InlineData("P(2) * B(R'az' * 'b')", "'ab'", "3")]
    [InlineData("P'x' * B(P'x' + 'y')", "'x'", "2")]
    public void Constructors_and_operators_match_like_LPeg(string pattern, string subject, string expected)
    {
        using var lua = new LpegState();
        // Some rows traced: P(-2) succeeds, taking nothing, only if fewer than two bytes are left,
        // so 'a' gives 1 and 'ab' nil. R'za' is a reversed range and holds no byte. In 'xfofoox',
        // P'foo' fails at the first f after two bytes, the match goes back and takes that f as any
        // byte, then finds 'foo' at 4 and ends at 8. P'a'^0 * P'a' fails because the loop keeps
        // every a it took.
        Assert.Equal(expected, lua.Match(pattern, subject));
    }

    [Fact]
    public void Long_chains_and_long_subjects_need_no_deep_stacks()
    {
        using var lua = new LpegState();
        // 2000 alternatives built one at a time: one backtrack entry at a time, not 2000.
        Assert.Equal("7", lua.Run(@"
local p = P(false)
for i = 1, 2000 do p = p + P('<' .. i .. '>') end
return tostring(lpeg.match(p, '<2000>'))"));
        // At every a the first alternative gets one byte in and fails on the second, so an entry
        // is pushed and used up a million times. One left behind per round would overflow the
        // stack.
        Assert.Equal("1000001", lua.Run("return tostring(lpeg.match((P'ab' + P'a')^0, string.rep('a', 1000000)))"));
    }

    [Fact]
    public void Patterns_have_their_type_version_and_method_form()
    {
        using var lua = new LpegState();
        // For a value that is not a pattern the result is nil rather than an error, so scripts can
        // use it as a test.
        Assert.Equal("\"pattern\", nil, nil", lua.Show("lpeg.type(P'a'), lpeg.type('a'), lpeg.type({})"));
        Assert.Equal("\"1.0.2\"", lua.Show("lpeg.version()"));
        Assert.Equal("3", lua.Show("(P'a' * 'b'):match('abc')"));
        Assert.Equal("true", lua.Show("P(P'a') == P(P'a') or lpeg.type(P(P'a')) == 'pattern'"));
        // P hands back a pattern it is given, so the result equals its argument.
        Assert.Equal("true", lua.Run("local p = P'a' return tostring(P(p) == p)"));
        // A plain string in the pattern's place is turned into a pattern: 'ab' takes two bytes and
        // gives 3.
        Assert.Equal("3", lua.Show("lpeg.match('ab', 'abc')"));
    }

    [Fact]
    public void Locale_classes_follow_the_C_locale()
    {
        using var lua = new LpegState();
        // The first table holds bytes that must be in each class, chosen mostly at the edges of
        // its ranges; '!/:@[`{~' are the ends of the four ASCII punctuation runs. The second holds
        // bytes that must stay out, often direct neighbours such as '/' and ':' for digit. Each
        // wrong answer is noted as name and byte value, so alpha accepting '0' would read 'not
        // alpha:48'. The script also checks that locale fills and returns a table passed to it.
        var code = @"
local l = lpeg.locale()
local members = {
  alnum = 'aZ09', alpha = 'azAZ', cntrl = '\0\31\127', digit = '09', graph = '!~aZ',
  lower = 'az', print = ' ~a', punct = '!/:@[`{~', space = ' \t\n\v\f\r', upper = 'AZ', xdigit = '09afAF' }
local others = {
  alnum = ' _!', alpha = '0_', cntrl = ' a', digit = 'a/:', graph = ' \127', lower = 'AZ0',
  print = '\31\127', punct = 'a0 ', space = 'a\0', upper = 'az', xdigit = 'gG' }
local bad = {}
for name, chars in pairs(members) do
  for c in chars:gmatch('.') do if not l[name]:match(c) then bad[#bad + 1] = name .. ':' .. c:byte() end end
end
for name, chars in pairs(others) do
  for c in chars:gmatch('.') do if l[name]:match(c) then bad[#bad + 1] = 'not ' .. name .. ':' .. c:byte() end end
end
local t = {}
assert(lpeg.locale(t) == t and lpeg.type(t.digit) == 'pattern')
local n = 0 for _ in pairs(l) do n = n + 1 end
return table.concat(bad, ' ') .. '|' .. n";
        // Nothing before the bar means no wrong byte, and 11 is the number of classes in the
        // table.
        Assert.Equal("|11", lua.Run(code));
    }
}
