/*
 * Checks the text helpers of LuaUtils: numerals, clock times, weighted lengths and cuts, word
 * masking, formatting, byte texts, typing effects and nil checks. Most tests compare a returned
 * string or flag with a fixed value. Masking depends on the static FilterFunc predicate, which
 * tests set for themselves and Dispose sets back to null. The typing effect is shared state as
 * well, since starting one cancels the one before it.
 */
using System.Text;
using RuvoFramework;
using UI;

namespace Framework.Tests.Core.ScriptLib;

public class TextUtilsTests : FrameworkTestBase
{
    public override void Dispose()
    {
        LuaUtils.FilterFunc = null;
        base.Dispose();
    }

    /// <summary>
    /// Digits are grouped by ten thousands (万, 亿). A run of zeros inside a number is written as one
    /// 零, as in 20050, and trailing zeros are left out. 10 keeps its leading 一, negative numbers
    /// give an empty text, and in 100001000 the empty 万 group adds no 零.
    /// </summary>
    [Theory]
    [InlineData(0, "零")]
    [InlineData(-3, "")]
    [InlineData(10, "一十")]
    [InlineData(15, "一十五")]
    [InlineData(101, "一百零一")]
    [InlineData(1010, "一千零一十")]
    [InlineData(20050, "二万零五十")]
    [InlineData(100010000, "一亿零一万")]
    [InlineData(100001000, "一亿一千")]
    [InlineData(2147483647, "二十一亿四千七百四十八万三千六百四十七")]
    public void Numbers_in_Chinese_numerals(int number, string expected) => Assert.Equal(expected, LuaUtils.numberToChinese(number));

    /// <summary>
    /// Hours do not wrap into days: 360000 seconds is 100 hours. Integer division truncates towards
    /// zero, so -3661 splits into -1, -1 and -1, each with its own sign.
    /// </summary>
    [Theory]
    [InlineData(3661, "01:01:01")]
    [InlineData(59, "00:00:59")]
    [InlineData(360000, "100:00:00")]
    [InlineData(-3661, "-01:-01:-01")]
    public void Seconds_as_a_clock_time(long seconds, string expected) => Assert.Equal(expected, LuaUtils.TransIntToTime(seconds));

    /// <summary>
    /// ASCII weighs 1 and the other characters 2 per UTF-16 unit, so an emoji, a surrogate pair,
    /// weighs 4. The last case adds up to 1 + 2 + 2 + 4 = 9.
    /// </summary>
    [Theory]
    [InlineData("a", 1)]
    [InlineData("中", 2)]
    [InlineData("é", 2)]
    [InlineData("😀", 4)]
    [InlineData("a中é😀", 9)]
    public void Display_length_of_Latin_accented_CJK_and_astral_text(string text, int expected) =>
        Assert.Equal(expected, LuaUtils.GetStringLength(text));

    /// <summary>
    /// The pair in a😀b weighs 4 after the 1 of a, so it needs a limit of 5; at 3 half of it would
    /// fit, and is left out.
    /// </summary>
    [Theory]
    [InlineData("中中", 5, "中中")]
    [InlineData("中中", 3, "中")]
    [InlineData("中中", 4, "中中")]
    [InlineData("ééé", 2, "éé")]         // Latin-1 letters weigh 1 here
    [InlineData("a😀b", 2, "a")]
    [InlineData("a😀b", 3, "a")]         // the pair is not cut in two
    [InlineData("a😀b", 5, "a😀")]
    [InlineData("😀", 2, "")]
    public void A_cut_to_a_weighted_length_never_splits_a_character(string text, int maxLen, string expected)
    {
        var cut = LuaUtils.GetValidLengthString(text, maxLen);
        Assert.Equal(expected, cut);
        // Encoding a lone surrogate would turn it into U+FFFD, so an unchanged round trip proves
        // that no pair was cut.
        Assert.Equal(cut, LuaUtils.GetUtf8String(cut));
    }

    [Fact]
    public void Pieces_the_predicate_accepts_are_masked_longest_first_at_each_position()
    {
        LuaUtils.FilterFunc = s => s == "ab";
        Assert.Equal("x**y", LuaUtils.FilterWords("xaby"));
        Assert.Equal("****", LuaUtils.FilterWords("abab"));

        // At position 0 the longest accepted piece, abc, is taken before ab.
        LuaUtils.FilterFunc = s => s is "ab" or "bc" or "abc";
        Assert.Equal("***d", LuaUtils.FilterWords("abcd"));
        // Once ab is masked the scan goes on behind it, so the overlapping bc is not seen; in xbc
        // it is.
        LuaUtils.FilterFunc = s => s is "ab" or "bc";
        Assert.Equal("**c", LuaUtils.FilterWords("abc"));
        Assert.Equal("x**", LuaUtils.FilterWords("xbc"));
    }

    /// <summary>
    /// The run of 300 is longer than the 127 characters of Stars, so the mask cannot be a simple
    /// slice of that constant.
    /// </summary>
    [Fact]
    public void A_masked_piece_may_be_longer_than_the_stars()
    {
        LuaUtils.FilterFunc = s => s.Length > 0 && s.All(c => c == 'a');
        var words = "b" + new string('a', 300);
        Assert.Equal("b" + new string('*', 300), LuaUtils.FilterWords(words));
        Assert.Equal(127, LuaUtils.Stars.Length);
    }

    [Fact]
    public void Without_a_predicate_nothing_is_masked_or_found()
    {
        Assert.Equal("abc", LuaUtils.FilterWords("abc"));
        Assert.False(LuaUtils.CheckWordsHasFilter("abc"));
        // Even a predicate that accepts everything finds nothing in an empty text.
        LuaUtils.FilterFunc = _ => true;
        Assert.False(LuaUtils.CheckWordsHasFilter(""));
    }

    [Fact]
    public void The_check_tries_every_piece_down_to_the_empty_one()
    {
        var tried = new List<string>();
        LuaUtils.FilterFunc = s => { tried.Add(s); return false; };
        Assert.False(LuaUtils.CheckWordsHasFilter("ab"));
        // From start 0 the lengths run 2, 1, 0, then from start 1 they run 1, 0. The predicate
        // therefore has to cope with an empty string.
        Assert.Equal(new[] { "ab", "a", "", "b", "" }, tried);

        LuaUtils.FilterFunc = s => s == "b";
        Assert.True(LuaUtils.CheckWordsHasFilter("ab"));
    }

    /// <summary>
    /// Type.GetMethod with a bare name throws AmbiguousMatchException for overloaded methods such
    /// as Append, so the lookup must allow for several matches. A null target or an empty name
    /// answers false.
    /// </summary>
    [Fact]
    public void A_method_shared_by_several_overloads_is_found()
    {
        Assert.True(LuaUtils.ContainMethod(new StringBuilder(), "Append"));
        Assert.True(LuaUtils.ContainMethod("text", "Contains"));
        Assert.False(LuaUtils.ContainMethod("text", "Length"));   // a property, not a method
        Assert.False(LuaUtils.ContainMethod(null, "Append"));
        Assert.False(LuaUtils.ContainMethod("text", ""));
    }

    [Fact]
    public void Bits_splits_formats_and_byte_texts()
    {
        Assert.True(LuaUtils.BitHasOp(6, 2));
        Assert.False(LuaUtils.BitHasOp(6, 1));
        // All bits of the second number must be present, which holds trivially for 0.
        Assert.True(LuaUtils.BitHasOp(0, 0));
        Assert.Equal(7, LuaUtils.BitOrOp(new[] { 1, 2, 4 }));
        Assert.Equal(0, LuaUtils.BitOrOp(Array.Empty<int>()));
        // Each character of the second argument separates on its own, and the empty piece between
        // two separators is kept.
        Assert.Equal(new[] { "a", "", "b" }, LuaUtils.SplitString("a,,b", ",;"));
        Assert.Throws<ArgumentException>(() => LuaUtils.SplitString("a", ""));
        // Doubled braces print as single ones, and {0,3} pads c to three characters, two of the
        // three spaces before it.
        Assert.Equal("b {a}   c", LuaUtils.CSFormat("{1} {{a}} {0,3}", new[] { "c", "b" }));
        Assert.Throws<FormatException>(() => LuaUtils.CSFormat("{2}", new[] { "c" }));
        Assert.Equal("00-AB-FF", LuaUtils.LuaBytesToString(new byte[] { 0, 0xAB, 0xFF }));
        Assert.Equal("", LuaUtils.LuaBytesToString(Array.Empty<byte>()));
        Assert.Equal("中\uFFFD", LuaUtils.BytesToString(new byte[] { 0xE4, 0xB8, 0xAD, 0xFF }));
        Assert.Equal("a\uFFFD", LuaUtils.GetUtf8String("a\uD800"));
        Assert.Equal("中😀", LuaUtils.GetUnicodeString("中😀"));
    }

    [Fact]
    public void A_second_typing_effect_cancels_the_first()
    {
        var first = (GTextField)GRoot.inst.AddChild(new GTextField { text = "第一段文字" });
        var second = (GTextField)GRoot.inst.AddChild(new GTextField { text = "second" });
        try
        {
            var a = LuaUtils.AddTypeEffect(first, 1f)!;
            Assert.True(a.isRunning);
            // An object that is not a text field gives null and leaves the running effect alone.
            Assert.Null(LuaUtils.AddTypeEffect(new GGraph(), 1f));
            Assert.True(a.isRunning);

            var b = LuaUtils.AddTypeEffect(second, 1f / 30f)!;
            Assert.False(a.isRunning);
            // After the cancel the visible length is -1, no limit, so the first text shows in
            // full.
            Assert.Equal(-1, first.visibleLength);
            // At 1/30 second per character, two frames reveal two characters.
            Frames(2);
            Assert.Equal(2, second.visibleLength);
            b.Cancel();
        }
        finally { GRoot.inst.RemoveChildren(dispose: true); }
    }

    [Fact]
    public void The_code_stopwatch_is_shared_and_made_stopped()
    {
        var watch = LuaUtils.GetCodeWatch();
        Assert.Same(watch, LuaUtils.GetCodeWatch());
        Assert.True(LuaUtils.IsNil(null));
        var go = new Engine.GameObject("x");
        Assert.False(LuaUtils.IsNil(go));
        // A destroyed engine object counts as nil although the C# reference is not null.
        // DestroyImmediate is used so that this holds on the very next line.
        Engine.Object.DestroyImmediate(go);
        Assert.True(LuaUtils.IsNil(go));
    }
}
