/*
 * Checks what lpeg.match does with its arguments and how it behaves at its limits: start position,
 * number subjects, coroutines, capture counts, deep nesting and allocation.
 */
namespace Scripting.Tests.Lpeg;

public class MatchTests
{
    [Theory]
    [InlineData("P'b'", "2", "3")]
    [InlineData("C(1)", "-1", "\"c\"")]
    [InlineData("C(1)", "-3", "\"a\"")]
    [InlineData("C(1)", "-10", "\"a\"")]
    [InlineData("Cp()", "10", "4")]
    [InlineData("Cp()", "4", "4")]
    [InlineData("C(P(1)^0)", "2.0", "\"bc\"")]
    [InlineData("C(1)", "nil", "\"a\"")]
    [InlineData("B'a' * C(1)", "2", "\"b\"")]
    public void Init_chooses_where_matching_starts(string pattern, string init, string expected)
    {
        using var lua = new LpegState();
        // Positions count from the start of 'abc', not from init. Negative values count from the
        // end, so -1 is 3; -10 is clamped to 1 and 10 to 4, just past the end. B'a' still sees the
        // byte before init.
        Assert.Equal(expected, lua.Show($"lpeg.match({pattern}, 'abc', {init})"));
    }

    [Fact]
    public void A_number_subject_is_matched_as_its_text()
    {
        using var lua = new LpegState();
        Assert.Equal("\"111\"", lua.Show("lpeg.match(C(P'1'^1), 111)"));
        // The function returns true only for a string, so a raw number would make the match fail.
        Assert.Equal("2", lua.Show("lpeg.match(Cmt(P(1), function(s) return type(s) == 'string' end), 5)"));
        Assert.Equal("\"1.5\"", lua.Show("lpeg.match(C(P(1)^1), 1.5)"));
    }

    [Fact]
    public void Matches_run_inside_coroutines()
    {
        using var lua = new LpegState();
        Assert.Equal("\"b\", \"c\", 4", lua.Show(@"coroutine.wrap(function()
  return lpeg.match(Cmt(C(1), function(s, i, c) return true, c end) * C(1) * Cp(), 'abc', 2)
end)()"));
    }

    [Fact]
    public void Many_captures_fill_tables_but_not_beyond_the_Lua_stack()
    {
        using var lua = new LpegState();
        Assert.Equal("100000", lua.Run("return tostring(#lpeg.match(Ct(C(1)^0), string.rep('a', 100000)))"));
        Assert.Equal("\"AAAA\"", lua.Show("lpeg.match(Cs((P'a' / 'A')^0), string.rep('a', 100000)):sub(1, 4)"));
        // Without Ct or Cs each capture is a separate result needing its own Lua stack slot.
        Assert.Contains("too many captures", lua.Error("lpeg.match(C(1)^0, string.rep('a', 2000000))"));
    }

    [Fact]
    public void Nesting_deeper_than_the_thread_stack_is_a_script_error()
    {
        using var lua = new LpegState();
        // A real stack overflow would end the .NET process, so depth must be refused before that.
        var message = lua.Error("local p = P'a' for i = 1, 200000 do p = C(p) end lpeg.match(p, 'a')");
        Assert.Contains("pattern too complex", message);
        Assert.Equal("3", lua.Match("P'a'^-100 * 'b'", "'ab'"));
    }

    [Fact]
    public void Matching_a_large_subject_allocates_nothing_per_byte()
    {
        using var lua = new LpegState();
        lua.Run(@"
local word = R('az', 'AZ')^1
local item = word * (S' ,.;' + P'\n')^1
words = (item + P(1))^0 * Cp()
subject = string.rep('Lorem ipsum dolor sit amet, consectetur adipiscing elit.\n', 80)");
        lua.Run("lpeg.match(words, subject)");       // compiles once; warms the machine
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        lua.Run("lpeg.match(words, subject)");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The subject is copied once (about 4.6 KB); anything per byte would be far more.
        Assert.InRange(allocated, 0, 12_000);
    }
}
