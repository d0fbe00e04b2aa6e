/*
 * Pins the text helpers: width counting, case tables, emoji codes, pinyin lookup, formatting and
 * the reuse of string builders. The pinyin tests work on GB2312 codes, which Gb turns back into
 * characters, because the tables are ordered by code. One pass over a whole block of ideographs
 * checks that codes outside genuine GB2312 get no reading. The last tests cover two sources of
 * builders: a shared instance, emptied at each request, and a pool used from parallel threads.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Vantor.Host.Tests.Helpers;

public sealed class StringUtilityTests
{
    /// <summary>
    /// Splits a code into lead and trail byte and decodes them, so 0xD8A1 becomes the bytes D8 and
    /// A1. .NET needs the code pages provider registered before it can supply this encoding.
    /// </summary>
    static string Gb(int code)
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding("GB2312").GetString([(byte)(code >> 8), (byte)(code & 0xFF)]);
    }

    [Theory]
    [InlineData("ab中", 4)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("\u007F\u0080", 3)]
    [InlineData("😀", 4)] // a surrogate pair counts two code units
    public void AsciiLengthCountsTwoPerNonAsciiUnit(string? s, int expected) => Assert.Equal(expected, StringUtility.AsciiLength(s));

    [Fact]
    public void CaseTablesHoldDashesForControlsQuotesAndBackslash()
    {
        var dashes = new HashSet<int>(Enumerable.Range(0, 32).Append(34).Append(39).Append(92).Append(127));
        for (int i = 0; i < 128; i++)
        {
            char c = (char)i;
            string lower = dashes.Contains(i) ? "-" : char.ToLowerInvariant(c).ToString();
            string upper = dashes.Contains(i) ? "-" : char.ToUpperInvariant(c).ToString();
            Assert.Equal(lower, StringUtility.ToLowerFast(c));
            Assert.Equal(upper, StringUtility.ToUpperFast(c));
            Assert.Equal(lower, StringUtility.ToLowerASCIIFast(c));
            Assert.Equal(upper, StringUtility.ToUpperASCIIFast(c));
        }
        Assert.Equal("-", StringUtility.ToLowerFast('"'));
        Assert.Equal("中", StringUtility.ToUpperASCIIFast('中'));
        Assert.Equal("É", StringUtility.ToLowerASCIIFast('É'));
    }

    /// <summary>
    /// The decimal digits of the index are read as hex digits: 37 gives E437, not E400 plus 37,
    /// which would be E425.
    /// </summary>
    [Theory]
    [InlineData(0, 0xE400)]
    [InlineData(5, 0xE405)]
    [InlineData(10, 0xE410)]
    [InlineData(37, 0xE437)]
    [InlineData(99, 0xE499)]
    public void EmojiCharsSpellTheIndexInHexDigits(int i, int code)
    {
        Assert.Equal(((char)code).ToString(), StringUtility.EmojiChar(i));
        Assert.Equal((char)code, StringUtility.EmojiCode[i]);
    }

    [Fact]
    public void PinyinTableHas396AscendingRowsWhoseInitialsMatchTheLetterRanges()
    {
        Assert.Equal(396, StringUtility.pyValue.Length);
        Assert.Equal(396, StringUtility.pyName.Length);
        // Rows hold the 16-bit code minus 65536: -20319 stands for 0xB0A1 and -10254 for 0xD7F2.
        Assert.Equal((-20319, "A"), (StringUtility.pyValue[0], StringUtility.pyName[0]));
        Assert.Equal((-10254, "Zuo"), (StringUtility.pyValue[^1], StringUtility.pyName[^1]));
        // Each row starts a run that lasts until the next row's value, so a lookup by range needs
        // strictly rising values.
        for (int i = 1; i < 396; i++) Assert.True(StringUtility.pyValue[i] > StringUtility.pyValue[i - 1], $"row {i}");
        // the first character of every syllable run has that syllable's initial
        for (int i = 0; i < 396; i++)
        {
            var first = Gb(StringUtility.pyValue[i] + 65536);
            Assert.Equal(char.ToLowerInvariant(StringUtility.pyName[i][0]).ToString(), StringUtility.GetPYChar(first[0]));
        }
    }

    /// <summary>
    /// Space and tab are dropped here, while letters and the exclamation mark come through
    /// unchanged. GetQPPyConvert, tested below, keeps the space and lowers the letters.
    /// </summary>
    [Theory]
    [InlineData("a 中", "az")]
    [InlineData("Hi!", "Hi!")]
    [InlineData("中国人民", "zgrm")]
    [InlineData("拼音\t", "py")]
    [InlineData("é😀", "")]     // neither encodes as two GB2312 bytes in the first level
    [InlineData("", "")]
    public void GetPYStringKeepsPrintableAsciiAndMapsTheRestToInitials(string s, string expected) =>
        Assert.Equal(expected, StringUtility.GetPYString(s));

    [Theory]
    [InlineData("Hi中国", "hizhongguo")]
    [InlineData("拼音 Test", "pinyin test")]
    [InlineData("阿", "a")]
    [InlineData("座", "zuo")]
    [InlineData("驴", "lv")]
    [InlineData("略", "lue")]
    [InlineData("么", "mao")]   // filed in the "mao" run, as GB2312 tables do
    [InlineData("", "")]
    public void GetQPPyConvertGivesLowerCaseFullPinyin(string s, string expected) =>
        Assert.Equal(expected, StringUtility.GetQPPyConvert(s));

    /// <summary>
    /// 57009 is 0xDEB1 and 56282 is 0xDBDA, both above the last table row at 0xD7F2, so a plain
    /// range lookup would call them zuo like the third code here.
    /// </summary>
    [Fact]
    public void TheTwoSecondLevelSpecialCodesGiveWeiAndZhen()
    {
        Assert.Equal("wei", StringUtility.GetQPPyConvert(Gb(57009)));
        Assert.Equal("zhen", StringUtility.GetQPPyConvert(Gb(56282)));
        // another second-level character falls to the last row
        Assert.Equal("zuo", StringUtility.GetQPPyConvert(Gb(0xD8A1)));
    }

    [Theory]
    [InlineData("東陳劉張說們這麼學國語樂體華", "")]     // traditional forms: codes only in the wider code page
    [InlineData("中東國", "zhong")]
    [InlineData("a東b", "ab")]
    public void CharactersWithoutAGb2312CodeGetNoSyllable(string s, string expected) =>
        Assert.Equal(expected, StringUtility.GetQPPyConvert(s));

    [Fact]
    public void OnlyGenuineGb2312CodesGetAnInitial()
    {
        // The platform's "GB2312" is the wider code page, whose extra two-byte codes can fall inside
        // the initials' numeric ranges (lead byte 0xB0–0xD7 with a trail byte below 0xA1).
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        var wide = Encoding.GetEncoding(936);
        var bytes = new byte[4];
        int checkedCount = 0;
        for (char c = '\u4E00'; c <= '\u9FA5'; c++)
        {
            if (wide.GetBytes([c], 0, 1, bytes, 0) != 2) continue;
            // Genuine means a trail byte from 0xA1 up and a lead byte from 0xB0 to 0xF7, the rows
            // that hold the GB2312 ideographs. Those are skipped, since they may have a reading.
            bool genuine = bytes[1] >= 0xA1 && bytes[0] is >= 0xB0 and <= 0xF7;
            if (genuine) continue;
            checkedCount++;
            Assert.True(StringUtility.GetPYChar(c) == "", $"U+{(int)c:X4} ({bytes[0]:X2}{bytes[1]:X2}) got an initial");
            Assert.True(StringUtility.GetQPPyConvert(c.ToString()) == "", $"U+{(int)c:X4} got a syllable");
        }
        // Guards against an empty pass: if the encoder or the filter broke, the loop could check
        // nothing and still succeed.
        Assert.True(checkedCount > 10000, $"only {checkedCount} ideographs outside GB2312");
        Assert.Equal("dcl", StringUtility.GetPYString("东陈刘東陳劉"));
    }

    [Fact]
    public void FormatExReturnsEmptyOnBadInputInsteadOfThrowing()
    {
        Assert.Equal("", StringUtility.FormatEx("value {0", 1));
        Assert.Equal("", StringUtility.FormatEx("{1}", 1));
        Assert.Equal("", StringUtility.FormatEx("", 1));
        Assert.Equal("", StringUtility.FormatEx(null, 1));
        Assert.Equal("", StringUtility.FormatEx(null, "{0}", 1));
        Assert.Equal("1.5-x", StringUtility.FormatEx(CultureInfo.InvariantCulture, "{0}-{1}", 1.5, "x"));
    }

    [Fact]
    public void JoinConcatSplit()
    {
        // A null counts as empty text but keeps its separator, hence the trailing comma and space.
        Assert.Equal("1, b, ", StringUtility.Join(", ", 1, "b", null));
        Assert.Equal("1b", StringUtility.Concat(1, "b", null));
        Assert.Equal(["a", "", "b"], StringUtility.Split("a,,b", ',')!);
        Assert.Null(StringUtility.Split("", ','));
        Assert.Null(StringUtility.Split(null, ','));
    }

    /// <summary>
    /// Asking again empties the builder that an earlier caller may still hold, so its text must be
    /// read before the next request.
    /// </summary>
    [Fact]
    public void SingleBuilderIsSharedAndEmptied()
    {
        var b = StringUtility.SingleBuilder();
        b.Append("left over");
        Assert.Same(b, StringUtility.SingleBuilder());
        Assert.Equal(0, b.Length);
    }

    [Fact]
    public void PoolHandsEachBuilderToOneUserAtATimeUnderParallelUse()
    {
        var inUse = new ConcurrentDictionary<StringBuilder, int>(ReferenceEqualityComparer.Instance);
        int clashes = 0, wrong = 0;
        Parallel.For(0, 20000, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            var b = StringUtility.PopBuilder();
            // A clash is a builder that arrives with old text or that another iteration still has
            // registered.
            if (b.Length != 0 || !inUse.TryAdd(b, i)) Interlocked.Increment(ref clashes);
            // The text stays in b while FormatEx and Join run; if either were handed the same
            // builder, the check on b below would fail.
            b.Append(i);
            if (StringUtility.FormatEx(CultureInfo.InvariantCulture, "{0}:{1}", i, i * 2) != $"{i}:{i * 2}") Interlocked.Increment(ref wrong);
            if (StringUtility.Join("-", i, i) != $"{i}-{i}") Interlocked.Increment(ref wrong);
            if (b.ToString() != i.ToString(CultureInfo.InvariantCulture)) Interlocked.Increment(ref wrong);
            // Unregister before pushing: once b is back in the pool another thread may pop it at
            // once, and its failed TryAdd would count as a clash.
            inUse.TryRemove(b, out _);
            StringUtility.PushBuilder(b);
        });
        Assert.Equal((0, 0), (clashes, wrong));
        StringUtility.PushBuilder(null); // ignored
    }
}
