/*
 * Checks that mistakes in building or matching patterns reach the script as ordinary Lua errors
 * with the expected text. Each case runs in its own LpegState: Error wraps the code in a function
 * under pcall and returns the message, failing when nothing was raised. The theory then matches
 * once more in the same state, to show that the failure did not spoil it. The second test repeats
 * two kinds of failure thousands of times, so that a small leftover per error would add up.
 */
namespace Scripting.Tests.Lpeg;

public class ErrorTests
{
    /// <summary>
    /// The code becomes the body of a Lua function, so it must be a statement: a call such as P{
    /// ... } or lpeg.match(...) may stand alone, while an operator expression needs "local _ =" in
    /// front. Two rows traced: in A = P'' * V'A' the empty string takes no byte, so A would call
    /// itself at the same position without end; in the Cmt rows over 'a' the match stands at 2,
    /// which is also the end of the subject, so 0 lies behind it and 3 beyond it.
    /// </summary>
    [Theory]
    // grammars the machine could loop on, or that do not hold together
    [InlineData("P{ 'S', S = V'S' * 'a' }", "rule 'S' may be left recursive")]
    [InlineData("P{ 'A', A = V'B', B = V'A' + 'x' }", "may be left recursive")]
    [InlineData("P{ 'A', A = P'' * V'A' }", "rule 'A' may be left recursive")]
    [InlineData("P{ 'A', A = #V'A' * 'x' }", "rule 'A' may be left recursive")]
    [InlineData("P{ 'S', S = V'T' }", "rule 'T' undefined in given grammar")]
    [InlineData("P{ 'X', S = P'a' }", "initial rule 'X' is not defined in given grammar")]
    [InlineData("P{ 'S', S = 'a' }", "rule 'S' is not a pattern")]
    [InlineData("P{ S = P'a' }", "grammar has no initial rule")]
    [InlineData("P{ 'S', S = V'E'^0, E = P'' + 'a' }", "empty loop in rule 'S'")]
    [InlineData("lpeg.match(V'a', '')", "rule 'a' used outside a grammar")]
    [InlineData("lpeg.match(P'x' * V'a', 'x')", "rule 'a' used outside a grammar")]
    // loops over patterns that may match nothing
    [InlineData("local _ = P''^1", "loop body may accept empty string")]
    [InlineData("local _ = (P'a'^0)^0", "loop body may accept empty string")]
    [InlineData("local _ = (-P'a')^0", "loop body may accept empty string")]
    [InlineData("local _ = (P'a' + Cc(1))^1", "loop body may accept empty string")]
    [InlineData("local _ = P(1)^(2^40)", "pattern too large")]
    // bad arguments
    [InlineData("lpeg.R('abc')", "bad argument #1 to 'R' (range must have two characters)")]
    [InlineData("lpeg.R('az', 'b')", "bad argument #2 to 'R' (range must have two characters)")]
    [InlineData("lpeg.P()", "bad argument #1 to 'P' (pattern expected, got no value)")]
    [InlineData("lpeg.P(1.5)", "number has no integer representation")]
    [InlineData("lpeg.S({})", "bad argument #1 to 'S' (string expected, got table)")]
    [InlineData("lpeg.V()", "non-nil value expected")]
    [InlineData("lpeg.B(P'a'^1)", "pattern may not have fixed length")]
    [InlineData("lpeg.B(C'a')", "pattern has captures")]
    [InlineData("lpeg.Cmt(P'a', 1)", "bad argument #2 to 'Cmt' (function expected, got number)")]
    [InlineData("lpeg.Cf(P'a')", "function expected")]
    [InlineData("lpeg.Carg(0)", "invalid argument index")]
    [InlineData("lpeg.Cb()", "group name expected")]
    [InlineData("local _ = P'a' / true", "invalid replacement value (a boolean)")]
    [InlineData("local _ = P'a' / -1", "invalid capture index")]
    [InlineData("local _ = P'a' * {}", "grammar has no initial rule")]
    [InlineData("local _ = P'a' ^ 'x'", "number expected, got string")]
    [InlineData("lpeg.Cg(P'a', 0/0)", "invalid group name")]
    [InlineData("lpeg.setmaxstack(0)", "positive limit expected")]
    [InlineData("lpeg.locale(5)", "table expected, got number")]
    [InlineData("lpeg.match(P'a', {})", "bad argument #2 to 'match' (string expected, got table)")]
    [InlineData("lpeg.match(P'a', 'a', 'x')", "bad argument #3 to 'match' (number expected, got string)")]
    [InlineData("P'a':match()", "string expected, got no value")]
    // captures that cannot give their values
    [InlineData("lpeg.match(Cb'x', '')", "back reference 'x' not found")]
    [InlineData("lpeg.match(Ct(Cg(C'a', 'n')) * Cb'n', 'a')", "back reference 'n' not found")]
    [InlineData("lpeg.match(Cg(C'a') * Cb(1), 'a')", "back reference '1' not found")]
    [InlineData("lpeg.match(Carg(2), '', 1, 'x')", "reference to absent extra argument #2")]
    [InlineData("lpeg.match(Cf(P'a', print), 'a')", "no initial value for fold capture")]
    [InlineData("lpeg.match(P'a' / '%2', 'a')", "invalid capture index (%2 in replacement string)")]
    [InlineData("lpeg.match(C'a' / '%1%2', 'a')", "invalid capture index (%2 in replacement string)")]
    [InlineData("lpeg.match(Ct(P'a') / '%1', 'a')", "invalid capture value (a table)")]
    [InlineData("lpeg.match((C'a' * Cg(C'b', 'n')) / '%2', 'ab')", "no values in capture index 2")]
    [InlineData("lpeg.match(Cs(P'a' / function() return {} end), 'a')", "invalid replacement value (a table)")]
    [InlineData("lpeg.match(Cs(P'a' / { a = {} }), 'a')", "invalid replacement value (a table)")]
    [InlineData("lpeg.match(Cs(P'a' / '%1'), 'a')", "invalid capture index (%1 in replacement string)")]
    [InlineData("lpeg.match((C'a' * C'b') / 3, 'ab')", "no capture '3'")]
    [InlineData("lpeg.match(Cmt(P'a', function() return 0 end), 'a')", "invalid position returned by match-time capture")]
    [InlineData("lpeg.match(Cmt(P'a', function() return 3 end), 'a')", "invalid position returned by match-time capture")]
    [InlineData("lpeg.match(Cmt(P'a', function() return 1.5 end), 'ab')", "invalid position returned by match-time capture")]
    // errors of script functions come through with their message
    [InlineData("lpeg.match(Cmt(P'a', function() error('inner boom') end), 'a')", "inner boom")]
    [InlineData("lpeg.match(P'a' / function() error('fn boom') end, 'a')", "fn boom")]
    [InlineData("lpeg.match(Cf(C'a' * C'b', function() error('fold boom') end), 'ab')", "fold boom")]
    [InlineData("lpeg.match(Cmt(P'a', function() error({}) end), 'a')", "error object is a table value")]
    [InlineData("coroutine.wrap(function() lpeg.match(Cmt(P'a', function() coroutine.yield() end), 'a') end)()", "attempt to yield across a C-call boundary")]
    public void Pattern_errors_are_catchable_script_errors(string code, string message)
    {
        using var lua = new LpegState();
        // Lua puts a position in front of many messages, so the expected text is only looked for
        // inside the whole one.
        Assert.Contains(message, lua.Error(code));
        // One matched byte gives the position after it, 2. Match goes through Run, which first
        // asserts an empty stack, so values left by the failure would show here as well.
        Assert.Equal("2", lua.Match("P'a'", "'a'"));    // the state lives on
    }

    [Fact]
    public void Errors_raised_many_times_leave_the_stacks_balanced()
    {
        using var lua = new LpegState();
        // Each round fails twice, once from a script function called during matching and once from
        // an argument check, and each failure counts one: 5000 rounds give 10000. The first counts
        // only if its own message came through.
        var code = @"
local bad = Cmt(P'a', function() error('boom') end)
local caught = 0
for i = 1, 5000 do
  local ok, e = pcall(lpeg.match, bad, 'a')
  if not ok and e:find('boom') then caught = caught + 1 end
  ok = pcall(lpeg.R, 'abc')
  if not ok then caught = caught + 1 end
end
return tostring(caught)";
        Assert.Equal("10000", lua.Run(code));
        // Run has popped its result by now, so anything still on the stack was left by the
        // failures.
        Assert.Equal(0, lua.L.GetTop());
    }
}
