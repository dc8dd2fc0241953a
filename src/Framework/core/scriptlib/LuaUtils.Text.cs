using System.Diagnostics;
using System.Reflection;
using System.Text;
using UI;

namespace RuvoFramework;

public static partial class LuaUtils
{
    static readonly string[] ChineseDigits = { "零", "一", "二", "三", "四", "五", "六", "七", "八", "九" };
    static readonly string[] ChineseUnits = { "", "十", "百", "千" };
    static readonly string[] ChineseGroupUnits = { "", "万", "亿", "万亿" };

    /// <summary>Predicate set by the scripts: whether a piece of text must be masked.</summary>
    public static Func<string, bool>? FilterFunc;

    public static string Stars = new('*', 127);

    static Stopwatch? _codeWatch;
    static TypingEffect? _typeEffect;

    /// <summary>Chinese numerals: 0 is "零", negatives give an empty text.</summary>
    public static string numberToChinese(int num)
    {
        if (num == 0) return ChineseDigits[0];
        if (num < 0) return "";
        var result = "";
        bool needZero = false;
        for (int group = 0; ; group++)
        {
            if (needZero) result = ChineseDigits[0] + result;
            int section = num % 10000;
            var part = sectionTOChinese(section, "");
            if (section != 0) part += ChineseGroupUnits[group];
            result = part + result;
            if (num < 10000) break;
            // A zero group is bridged by "零" only when the group below it lacks its thousands.
            needZero = section is >= 1 and <= 999;
            num /= 10000;
        }
        return result;
    }

    /// <summary>One group of four digits (below 10000) written in front of <paramref name="chineseNum"/>.</summary>
    public static string sectionTOChinese(int section, string chineseNum)
    {
        if (section < 1) return chineseNum;
        bool zeroPending = true;
        for (int position = 0; ; position++)
        {
            int digit = section % 10;
            if (digit != 0)
            {
                chineseNum = ChineseDigits[digit] + ChineseUnits[position] + chineseNum;
                zeroPending = false;
            }
            else if (!zeroPending)
            {
                chineseNum = ChineseDigits[0] + chineseNum;
                zeroPending = true;
            }
            if (section <= 9) break;
            section /= 10;
        }
        return chineseNum;
    }

    /// <summary>Seconds as hours:minutes:seconds, each at least two digits.</summary>
    public static string TransIntToTime(long timeNum)
    {
        long hours = timeNum / 3600, minutes = timeNum % 3600 / 60, seconds = timeNum % 60;
        return $"{hours:00}:{minutes:00}:{seconds:00}";
    }

    /// <summary>Display length: 1 for a character below U+0080, 2 for any other UTF-16 unit.</summary>
    public static int GetStringLength(string srcString)
    {
        ArgumentNullException.ThrowIfNull(srcString);
        int length = 0;
        foreach (var c in srcString) length += c < 0x80 ? 1 : 2;
        return length;
    }

    /// <summary>
    /// The longest prefix whose weighted length (1 up to code 255, else 2 per unit) fits
    /// <paramref name="maxLen"/>; a surrogate pair is kept whole or dropped whole.
    /// </summary>
    public static string GetValidLengthString(string srcString, int maxLen)
    {
        if (maxLen >= Encoding.UTF8.GetByteCount(srcString)) return srcString;
        int sum = 0;
        for (int i = 0; i < srcString.Length; i++)
        {
            sum += srcString[i] <= 255 ? 1 : 2;
            if (sum > maxLen) return Prefix(srcString, i);
            if (sum == maxLen) return Prefix(srcString, i + 1);
        }
        return srcString;

        static string Prefix(string s, int cut)
        {
            if (cut > 0 && cut < s.Length && char.IsHighSurrogate(s[cut - 1]) && char.IsLowSurrogate(s[cut])) cut--;
            return s[..cut];
        }
    }

    /// <summary>Splits at every occurrence of the first character of <paramref name="split"/>; empty parts stay.</summary>
    public static string[] SplitString(string str, string split)
    {
        if (string.IsNullOrEmpty(split)) throw new ArgumentException("The separator text is empty", nameof(split));
        return str.Split(split[0]);
    }

    public static string CSFormat(string locstr, string[] strs) => string.Format(locstr, strs.Cast<object?>().ToArray());

    /// <summary>Upper-case hex pairs joined by "-".</summary>
    public static string LuaBytesToString(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return BitConverter.ToString(bytes);
    }

    public static string BytesToString(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    public static string GetUtf8String(string src) => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(src));

    public static string GetUnicodeString(string src) => Encoding.Unicode.GetString(Encoding.Unicode.GetBytes(src));

    public static int BitOrOp(int[] ops)
    {
        int result = 0;
        foreach (var op in ops) result |= op;
        return result;
    }

    /// <summary>Whether every bit of <paramref name="value"/> is set in <paramref name="bitSwitch"/>.</summary>
    public static bool BitHasOp(int bitSwitch, int value) => (bitSwitch | value) == bitSwitch;

    /// <summary>Masks, at each position, the longest piece that <see cref="FilterFunc"/> accepts.</summary>
    public static string FilterWords(string words)
    {
        var accepts = FilterFunc;
        if (accepts is null) return words;
        var result = new StringBuilder(words.Length);
        int i = 0;
        while (i < words.Length)
        {
            var rest = words[i..];
            if (accepts(rest)) return result.Append('*', rest.Length).ToString();
            int length = rest.Length - 1;
            while (length > 0 && !accepts(rest[..length])) length--;
            if (length > 0)
            {
                result.Append('*', length);
                i += length;
            }
            else
            {
                result.Append(words[i]);
                i++;
            }
        }
        return result.ToString();
    }

    /// <summary>Whether <see cref="FilterFunc"/> accepts any piece of the text (the empty prefix included).</summary>
    public static bool CheckWordsHasFilter(string words)
    {
        var accepts = FilterFunc;
        if (accepts is null || string.IsNullOrEmpty(words)) return false;
        for (int start = 0; start < words.Length; start++)
        {
            var rest = words[start..];
            for (int length = rest.Length; length >= 0; length--)
                if (accepts(rest[..length])) return true;
        }
        return false;
    }

    /// <summary>Whether the object's class offers a public method of that name (any number of overloads).</summary>
    public static bool ContainMethod(object? instance, string? propertyName)
    {
        if (instance is null || string.IsNullOrEmpty(propertyName)) return false;
        return instance.GetType()
            .GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
            .Any(m => m.Name == propertyName);
    }

    public static bool IsNil(Engine.Object? target) => target == null;

    /// <summary>
    /// Types the text of a UI text field out, a character every <paramref name="inverval"/> seconds,
    /// cancelling the effect the previous call started. Anything but a text field gives null.
    /// </summary>
    public static TypingEffect? AddTypeEffect(GObject? uiObject, float inverval)
    {
        if (uiObject is not GTextField field) return null;
        _typeEffect?.Cancel();
        var effect = new TypingEffect(field);
        effect.Start();
        effect.PrintAll(inverval);
        _typeEffect = effect;
        return effect;
    }

    public static void AddLocStrToExcel(string locKey) { }

    /// <summary>The shared stopwatch, made stopped on first use.</summary>
    public static Stopwatch GetCodeWatch() => _codeWatch ??= new Stopwatch();

    public static void PrintCodeTime(string sign)
    {
        if (_codeWatch is not null) Engine.Debug.LogError($"In milliseconds: {sign}|{_codeWatch.ElapsedMilliseconds}");
    }
}
