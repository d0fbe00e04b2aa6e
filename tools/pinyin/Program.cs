using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

// Derives the GB2312 pinyin syllable boundaries from a character dictionary.
//
// GB2312's first level (rows 0xB0-0xD7) is ordered by pinyin, so each syllable owns one run of codes.
// The dictionary gives every character its readings; the tool picks, for each code in order, one of
// its readings so that the readings never go backwards in that order and as many characters as
// possible keep one of their own readings (polyphonic characters then take the reading they are
// filed under). The first code of each run is a boundary.
//
// usage: pinyin-table <dict-zi.js> <output>
//   dict-zi.js: lines of the form  dict[0x4E2D] = "zhōng,zhòng";  (the npm package "pinyin", 2.x)

if (args.Length != 2)
{
    Console.Error.WriteLine("usage: pinyin-table <dict-zi.js> <output>");
    return 2;
}

Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
var gb = Encoding.GetEncoding("GB2312");

var readings = new Dictionary<int, string[]>();
var line = new Regex(@"^dict\[0x([0-9a-fA-F]+)\]\s*=\s*""([^""]*)""");
foreach (var text in File.ReadLines(args[0]))
{
    var m = line.Match(text);
    if (!m.Success) continue;
    int cp = int.Parse(m.Groups[1].Value, NumberStyles.HexNumber);
    readings[cp] = m.Groups[2].Value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
        .Select(Toneless).Distinct().ToArray();
}

// the first-level codes in order, with each one's candidate syllables
var codes = new List<int>();
var candidates = new List<string[]>();
for (int hi = 0xB0; hi <= 0xD7; hi++)
for (int lo = 0xA1; lo <= 0xFE; lo++)
{
    var s = gb.GetString([(byte)hi, (byte)lo]);
    if (s.Length != 1 || s[0] == '?' || s[0] == '\uFFFD') continue;
    codes.Add(hi * 256 + lo);
    candidates.Add(readings.TryGetValue(s[0], out var r) ? r : []);
}

var syllables = candidates.SelectMany(c => c).Distinct().ToList();
syllables.Sort(CompareSyllables);
int k = syllables.Count, n = codes.Count;
var index = syllables.Select((s, i) => (s, i)).ToDictionary(p => p.s, p => p.i);

// best[i, j]: most characters among the first i that keep a reading, with the run at syllable <= j
var best = new int[n + 1, k];
var took = new bool[n + 1, k];
for (int i = 1; i <= n; i++)
{
    var own = new HashSet<int>(candidates[i - 1].Select(c => index[c]));
    for (int j = 0; j < k; j++)
    {
        int stay = best[i - 1, j] + (own.Contains(j) ? 1 : 0);
        int lower = j > 0 ? best[i, j - 1] : int.MinValue;
        if (stay >= lower) { best[i, j] = stay; took[i, j] = true; }
        else best[i, j] = lower;
    }
}

var assigned = new int[n];
for (int i = n, j = k - 1; i >= 1; i--)
{
    while (!took[i, j]) j--;
    assigned[i - 1] = j;
}

// The table in use across GB2312 software files 么 (0xC3B4, the only "me" character) with the "mao"
// run before it and so has 396 rows; the derived table keeps that row set so that codes agree with it.
var mergedIntoPrevious = new HashSet<string> { "me" };

var rows = new List<(int code, string name)>();
for (int i = 0; i < n; i++)
    if (i == 0 || assigned[i] != assigned[i - 1] && !mergedIntoPrevious.Contains(syllables[assigned[i]]))
        rows.Add((codes[i], Capitalise(syllables[assigned[i]])));

Console.WriteLine($"{n} characters, {best[n, k - 1]} keep one of their readings, {rows.Count} syllables");
if (rows.Count != 396 || rows[0] != (45217, "A") || rows[^1] != (55282, "Zuo"))
{
    Console.Error.WriteLine("the derived table does not have 396 rows from (A, -20319) to (Zuo, -10254)");
    return 1;
}
using (var w = new StreamWriter(args[1]))
{
    w.WriteLine("# GB2312 pinyin syllable boundaries: first code of the syllable minus 65536, then the syllable.");
    w.WriteLine("# Made by tools/pinyin from data/dict-zi.js of the npm package \"pinyin\" 2.11.2.");
    foreach (var (code, name) in rows) w.WriteLine($"{code - 65536} {name}");
}
return 0;

// tone marks dropped; ü kept apart as 'v' so that lü and lu stay two syllables
static string Toneless(string reading)
{
    var sb = new StringBuilder();
    foreach (var ch in reading.Normalize(NormalizationForm.FormD))
    {
        if (ch == '\u0308') { sb[^1] = 'v'; continue; }
        if (CharUnicodeInfo.GetUnicodeCategory(ch) == UnicodeCategory.NonSpacingMark) continue;
        sb.Append(char.ToLowerInvariant(ch));
    }
    return sb.ToString();
}

// GB2312's order: alphabetical with ü filed as u, lu before lü
static int CompareSyllables(string a, string b)
{
    int c = string.CompareOrdinal(a.Replace('v', 'u'), b.Replace('v', 'u'));
    return c != 0 ? c : string.CompareOrdinal(a, b);
}

// the syllables are written as GB2312 tables do: lü and nü as Lv and Nv, lüe and nüe as Lue and Nue
static string Capitalise(string s)
{
    if (s.Length > 2) s = s.Replace('v', 'u');
    return char.ToUpperInvariant(s[0]) + s[1..];
}
