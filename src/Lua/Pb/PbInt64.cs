using System.Globalization;

namespace Vantor.Lua.Pb;

/// <summary>How 64-bit integers reach Lua.</summary>
public enum Int64Mode
{
    /// <summary>A number when the value is exactly representable as a double, else a "#" decimal string.</summary>
    Number,
    /// <summary>Always a "#" decimal string.</summary>
    String,
    /// <summary>Always a "#" hexadecimal string ("#0x..", "#-0x.." for negative signed values).</summary>
    HexString,
}

/// <summary>
/// Conversions between Lua numbers / "#"-prefixed strings and 64-bit integers. LuaJIT numbers are
/// doubles, so a 64-bit value that a double cannot hold exactly travels as a string rather than
/// silently losing its low bits.
/// </summary>
public static class PbInt64
{
    private const double TwoPow63 = 9223372036854775808.0;
    private const double TwoPow64 = 18446744073709551616.0;

    /// <summary>A double converted to the 64-bit pattern an integer field writes; null when it is not an integer in range.</summary>
    public static bool TryFromDouble(double d, out ulong bits)
    {
        if (d >= -TwoPow63 && d < TwoPow63 && d == Math.Truncate(d)) { bits = (ulong)(long)d; return true; }
        if (d >= TwoPow63 && d < TwoPow64 && d == Math.Truncate(d)) { bits = (ulong)d; return true; }
        bits = 0;
        return false;
    }

    /// <summary>
    /// Parses "#123", "#-123", "#0x7f", "#-0x7f" (and the same without "#"), returning the 64-bit
    /// two's complement pattern. Values outside [-2^63, 2^64) are rejected.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> s, out ulong bits)
    {
        bits = 0;
        int i = 0;
        while (i < s.Length && IsSpace(s[i])) i++;
        if (i < s.Length && s[i] == '#') i++;
        bool neg = false;
        if (i < s.Length && (s[i] == '-' || s[i] == '+')) { neg = s[i] == '-'; i++; }
        int end = s.Length;
        while (end > i && IsSpace(s[end - 1])) end--;
        if (i >= end) return false;
        ulong v = 0;
        if (end - i > 2 && s[i] == '0' && (s[i + 1] | 0x20) == 'x')
        {
            i += 2;
            for (; i < end; i++)
            {
                int h = HexValue(s[i]);
                if (h < 0 || v > (ulong.MaxValue >> 4)) return false;
                v = (v << 4) | (uint)h;
            }
        }
        else
        {
            for (; i < end; i++)
            {
                uint dgt = (uint)(s[i] - '0');
                if (dgt > 9) return false;
                if (v > (ulong.MaxValue - dgt) / 10) return false;
                v = v * 10 + dgt;
            }
        }
        if (neg)
        {
            if (v > 1UL << 63) return false;
            v = (ulong)-(long)v;
        }
        bits = v;
        return true;
    }

    private static bool IsSpace(byte b) => b == ' ' || (b >= '\t' && b <= '\r');

    private static int HexValue(byte b)
    {
        if (b >= '0' && b <= '9') return b - '0';
        b |= 0x20;
        if (b >= 'a' && b <= 'f') return b - 'a' + 10;
        return -1;
    }

    /// <summary>True when the value, read as signed or unsigned, survives a round trip through a double.</summary>
    public static bool FitsDouble(ulong bits, bool unsigned)
    {
        if (unsigned)
        {
            if (bits <= 1UL << 53) return true;
            double d = bits;
            return d < TwoPow64 && (ulong)d == bits;
        }
        long v = (long)bits;
        if (v >= -(1L << 53) && v <= 1L << 53) return true;
        double dd = v;
        return dd < TwoPow63 && (long)dd == v;
    }

    public static double ToDouble(ulong bits, bool unsigned) => unsigned ? bits : (double)(long)bits;

    /// <summary>The "#"-prefixed text form of a value for the string modes.</summary>
    public static string Format(ulong bits, bool unsigned, bool hex)
    {
        bool neg = !unsigned && (long)bits < 0;
        ulong mag = neg ? (ulong)-(long)bits : bits;
        string digits = hex ? "0x" + mag.ToString("x", CultureInfo.InvariantCulture) : mag.ToString(CultureInfo.InvariantCulture);
        return neg ? "#-" + digits : "#" + digits;
    }
}
