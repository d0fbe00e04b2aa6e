using System.Runtime.CompilerServices;

namespace Vantor.Engine.Tests.Assets;

/// <summary>Files made with Debian's netpbm and sox (see Fixtures/README), found next to this source file.</summary>
static class Fixtures
{
    static string Dir([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures");

    public static string PathOf(string name) => Path.Combine(Dir(), name);
    public static byte[] Bytes(string name) => File.ReadAllBytes(PathOf(name));

    /// <summary>Reads an ASCII netpbm file (P1, P2, P3) as RGBA rows, top row first.</summary>
    public static Color32[] Pnm(string name, out int width, out int height, string? alphaPgm = null)
    {
        var tokens = File.ReadAllText(PathOf(name)).Split((char[])[' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries);
        string magic = tokens[0];
        width = int.Parse(tokens[1]);
        height = int.Parse(tokens[2]);
        int at = 3;
        int max = magic == "P1" ? 1 : int.Parse(tokens[at++]);
        var px = new Color32[width * height];
        for (int i = 0; i < px.Length; i++)
        {
            byte Scale(int v) => max == 65535 ? (byte)(v >> 8) : (byte)(v * 255 / max);
            if (magic == "P3")
            {
                px[i] = new Color32(Scale(int.Parse(tokens[at])), Scale(int.Parse(tokens[at + 1])), Scale(int.Parse(tokens[at + 2])), 255);
                at += 3;
            }
            else
            {
                int v = int.Parse(tokens[at++]);
                byte g = magic == "P1" ? (byte)(v == 1 ? 0 : 255) : Scale(v);
                px[i] = new Color32(g, g, g, 255);
            }
        }
        if (alphaPgm is not null)
        {
            var a = Pnm(alphaPgm, out _, out _);
            for (int i = 0; i < px.Length; i++) px[i].a = a[i].r;
        }
        return px;
    }

    /// <summary>Samples written by sox's "dat" output: one line per frame, time then one value per channel.</summary>
    public static float[] Dat(string name)
    {
        var values = new List<float>();
        foreach (var line in File.ReadLines(PathOf(name)))
        {
            if (line.StartsWith(';')) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int i = 1; i < parts.Length; i++) values.Add(float.Parse(parts[i], System.Globalization.CultureInfo.InvariantCulture));
        }
        return [.. values];
    }
}
