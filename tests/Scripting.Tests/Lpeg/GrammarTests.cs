/*
 * Checks grammars: recursion, values built by captures inside rules, the binding of rule names,
 * and how much backtrack stack a match needs. Longer patterns are stored as Lua globals by one Run
 * and used by a later Match on the same LpegState. Without captures a match gives the position
 * after the last matched byte, and nil on failure.
 */
namespace Scripting.Tests.Lpeg;

public class GrammarTests
{
    [Theory]
    [InlineData("(()())", "7")]
    [InlineData("()", "3")]
    [InlineData("(()", "nil")]
    [InlineData(")(", "nil")]
    [InlineData("(a)", "nil")]
    public void Balanced_parentheses(string subject, string expected)
    {
        using var lua = new LpegState();
        // The pattern must be a global, because a local would end with this chunk. Each turn of
        // V'S'^0 takes at least a '(', so the loop cannot run on nothing.
        lua.Run("balanced = P{ 'S'; S = '(' * V'S'^0 * ')' }");
        Assert.Equal(expected, lua.Match("balanced", $"'{subject}'"));
    }

    [Theory]
    [InlineData("3 + 5*9 / (1+1) - 12", "13.5")]
    [InlineData("2*(3+4)*5", "70")]
    [InlineData(" -7 ", "-7")]
    [InlineData("1 - 2 - 3", "-4")]
    [InlineData("1 +", "nil")]
    public void Arithmetic_folds_to_its_value(string expression, string expected)
    {
        using var lua = new LpegState();
        // Every token eats the space after it, so only leading space needs its own step. Cg hands
        // operator and operand to apply together, and Cf folds from the left: 1 - 2 - 3 is (1 - 2)
        // - 3 = -4. Term sits below Exp, so * and / bind tighter. The final -1 demands the end of
        // the subject, which makes '1 +' fail.
        lua.Run(@"
local space = S' \t'^0
local number = C(P'-'^-1 * R'09'^1) / tonumber * space
local addop = C(S'+-') * space
local mulop = C(S'*/') * space
local function apply(a, op, b)
  if op == '+' then return a + b elseif op == '-' then return a - b
  elseif op == '*' then return a * b else return a / b end
end
arith = space * P{ 'Exp',
  Exp = Cf(V'Term' * Cg(addop * V'Term')^0, apply),
  Term = Cf(V'Factor' * Cg(mulop * V'Factor')^0, apply),
  Factor = number + '(' * space * V'Exp' * ')' * space,
} * -1");
        Assert.Equal(expected, lua.Match("arith", $"'{expression}'"));
    }

    [Theory]
    [InlineData("a,b,c", "{[1]=\"a\",[2]=\"b\",[3]=\"c\"}")]
    [InlineData("a,\"b,\"\"c\"\"\",,d", "{[1]=\"a\",[2]=\"b,\\\"c\\\"\",[3]=\"\",[4]=\"d\"}")]
    [InlineData("", "{[1]=\"\"}")]
    public void Csv_records_split_into_fields(string line, string expected)
    {
        using var lua = new LpegState();
        // The quoted form must come first: the plain one can match nothing and would win at a
        // quote. Inside quotes a doubled quote is replaced by a single one.
        lua.Run(@"
local field = '""' * Cs(((P(1) - '""') + P'""""' / '""')^0) * '""' + C((1 - S',\n""')^0)
record = Ct(field * (',' * field)^0) * (P'\n' + -1)");
        Assert.Equal(expected, lua.Match("record", "[[" + line + "]]"));
    }

    [Theory]
    // the initial rule by position, by name, and a non-string rule key
    [InlineData("P{ V'a' * '!', a = P'q' }", "'q!'", "3")]
    [InlineData("P{ 'b', a = P'x', b = V'a' * V'a' }", "'xx'", "3")]
    [InlineData("P{ V(2), [2] = P'z' }", "'z'", "2")]
    // a grammar inside a rule of another one keeps its own rules
    [InlineData("P{ 'S', S = P{ 'S', S = P'in' } * V'T', T = P'out' }", "'inout'", "6")]
    // the same grammar twice in one pattern
    [InlineData("(function() local g = P{ 'A', A = P'a' * V'A' + 'b' } return g * g end)()", "'abaab'", "6")]
    // captures inside rules
    [InlineData("P{ 'L', L = Ct((C(R'az') + V'N')^1), N = '(' * V'L' * ')' }", "'a(bc)d'", "{[1]=\"a\",[2]={[1]=\"b\",[2]=\"c\"},[3]=\"d\"}")]
    // open calls bind inside captures, predicates and repetitions
    [InlineData("P{ 'S', S = #V'A' * C(V'A'^1) * -V'A', A = P'a' }", "'aab'", "\"aa\"")]
    public void Grammars_bind_their_rules(string pattern, string subject, string expected)
    {
        using var lua = new LpegState();
        // For g * g over 'abaab', the first copy takes 'ab' and the second 'aab', five bytes in
        // all, hence 6.
        Assert.Equal(expected, lua.Match(pattern, subject));
    }

    [Fact]
    public void Right_recursion_in_tail_position_uses_no_stack()
    {
        using var lua = new LpegState();
        // The default limit is 400 entries, so 10000 calls pass only if a tail call leaves none
        // behind.
        Assert.Equal("10002", lua.Match("P{ 'A', A = P'b' + 'a' * V'A' }", "string.rep('a', 10000) .. 'b'"));
    }

    [Fact]
    public void Deep_recursion_overflows_the_backtrack_stack_until_the_limit_is_raised()
    {
        using var lua = new LpegState();
        lua.Run("nested = P{ 'S'; S = '(' * V'S'^0 * ')' } subject = string.rep('(', 500) .. string.rep(')', 500)");
        // Each open parenthesis holds an entry until its partner is matched, and 500 are open at
        // the deepest point.
        Assert.Contains("backtrack stack overflow (current limit is 400)", lua.Error("lpeg.match(nested, subject)"));
        lua.Run("lpeg.setmaxstack(2000)");
        Assert.Equal("1001", lua.Match("nested", "subject"));
        lua.Run("lpeg.setmaxstack(5)");
        Assert.Contains("current limit is 5", lua.Error("lpeg.match(nested, string.rep('(', 6) .. string.rep(')', 6))"));
    }

    [Theory]
    // a repetition whose body cannot begin with what follows it
    [InlineData("P{ ('a' * V(1))^0 * 'b' + 'c' }", "string.rep('a', 180) .. 'c' .. string.rep('b', 180)", "362")]
    // a choice whose alternatives cannot begin with the same byte
    [InlineData("P{ 'a' * V(1) * 'b' + 'c' }", "string.rep('a', 180) .. 'c' .. string.rep('b', 180)", "362")]
    // a repetition whose body fails only at its first byte
    [InlineData("P{ (R'az' * V(1))^0 * ';' }", "string.rep('x', 195) .. string.rep(';', 196)", "392")]
    public void Choices_and_repetitions_decided_by_the_next_byte_keep_only_the_call_entries(string pattern, string subject, string expected)
    {
        using var lua = new LpegState();
        // The deepest case nests 196 calls (195 letters and the innermost level), so one entry per
        // level fits into 200 and a second would not.
        lua.Run("lpeg.setmaxstack(200)");
        Assert.Equal(expected, lua.Match(pattern, subject));
    }
}
