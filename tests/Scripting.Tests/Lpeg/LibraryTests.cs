namespace Scripting.Tests.Lpeg;

/// <summary>What a script written for LPeg 1.0 relies on, beyond single constructors and captures.</summary>
public class LibraryTests
{
    const string EvenZerosAndOnes = @"P{
  [1] = '0' * V(2) + '1' * V(3) + -1,
  [2] = '0' * V(1) + '1' * V(4),
  [3] = '0' * V(4) + '1' * V(1),
  [4] = '0' * V(3) + '1' * V(2),
}";

    /// <summary>A Lua expression and its rendered values, or "error: " and the message without its position.</summary>
    [Theory]
    // the module's functions are methods of every pattern
    [InlineData("P'a':C():match('a')", "\"a\"")]
    [InlineData("(P'a' * P'b'):Ct():match('ab')", "{}")]
    [InlineData("R'az':C():Ct():match('q')", "{[1]=\"q\"}")]
    [InlineData("((R'az'^1 / string.upper + 1)^0):Cs():match('ab 1')", "\"AB 1\"")]
    [InlineData("P'a':type(), P'a':match('a', 1)", "\"pattern\", 2")]
    // an and predicate matches without producing captures, also over rules that capture
    [InlineData("P{ 'S', S = #V'A' * C(1), A = C'a' * Cc(1) }:match('a')", "\"a\"")]
    [InlineData("Ct(P{ 'S', S = (#V'W' * C(1))^1, W = Cg(C'a', 'n') * Cmt(P'', function() return true, 'x' end) }):match('aa')", "{[1]=\"a\",[2]=\"a\"}")]
    [InlineData("P{ 'S', S = #V'A' * V'A', A = C(1) }:match('b')", "\"b\"")]
    // captures inside look-aheads within a substitution, and match-time values standing for their text
    [InlineData("Cs(#(P'ab' / 'X') * 'a' * (P'b' / 'Y')):match('ab')", "\"aY\"")]
    [InlineData("Cs((#(C(1) / 'x') * (P(1) / string.upper))^0):match('ab')", "\"AB\"")]
    [InlineData("Cs(#Cmt(P'ab', function(s, i) return i, 'X' end) * 'a'):match('ab')", "\"a\"")]
    [InlineData("Cs(Cmt(P'ab', function(s, i) return i, 'X' end) * 'c'):match('abc')", "\"Xc\"")]
    [InlineData("Cs(P'a' * -(P'b' / 'B') * 1):match('ac')", "\"ac\"")]
    // tail calls and choices decided by one byte keep no backtrack entry
    [InlineData("P{ 'a' * V(1) + '' }:match(string.rep('a', 50000))", "50001")]
    [InlineData(EvenZerosAndOnes + ":match(string.rep('01', 20000))", "40001")]
    [InlineData(EvenZerosAndOnes + ":match(string.rep('011', 20000))", "60001")]
    [InlineData(EvenZerosAndOnes + ":match(string.rep('011', 20000) .. '1')", "nil")]
    [InlineData(EvenZerosAndOnes + ":match(string.rep('011', 20001))", "nil")]
    [InlineData("P{ 'S', S = C'x' * V'S' + P'y' * V'S' + -1 }:match(string.rep('xy', 20000)) and 'ok'", "\"ok\"")]
    // numeric strings stand for integers, as in Lua's own library functions
    [InlineData("(P'a' ^ '+3'):match('aaaa'), (P'a' ^ '+3'):match('aa')", "5, nil")]
    [InlineData("(P'a' ^ ' 0x2 '):match('aa'), (P'a' ^ '-1.0'):match('aa')", "3, 2")]
    [InlineData("lpeg.match(C(1), 'abc', '2'), lpeg.match(Carg('1'), '', 1, 'x')", "\"b\", \"x\"")]
    [InlineData("P'a' ^ '2.5'", "error: bad argument #2 to '__pow' (number has no integer representation)")]
    [InlineData("P'a' ^ 'x'", "error: bad argument #2 to '__pow' (number expected, got string)")]
    // the library's texts for rules that cannot work
    [InlineData("P{ V(1) * 'a' }", "error: rule '1' may be left recursive")]
    [InlineData("lpeg.match({ V(1) * 'a' }, 'a')", "error: rule '1' may be left recursive")]
    [InlineData("P{ V(true), [true] = V(true) * 'a' }", "error: rule '(a boolean)' may be left recursive")]
    [InlineData("lpeg.match(V(1), '')", "error: rule '1' used outside a grammar")]
    [InlineData("V'hiii':match('')", "error: rule 'hiii' used outside a grammar")]
    [InlineData("(P'a' + V(true)):match('a')", "error: rule '(a boolean)' used outside a grammar")]
    public void Scripts_get_what_the_library_gives(string expression, string expected)
    {
        using var lua = new LpegState();
        Assert.Equal(expected, lua.Run($@"
local ok, r = pcall(function() return show({expression}) end)
if ok then return r end
return 'error: ' .. tostring(r):gsub('^[^:]*:%d+: ', '')"));
    }
}
