// Writes the demo's sounds: short effects as WAV and a looping tune as Ogg Vorbis (through oggenc),
// all made from sine tones and seeded noise, so the output is the same on every run.
//
//   dotnet run -c Release --project tools/sound-gen -- content/Assets/AssetBundle/Sound
using System.Diagnostics;

const int Rate = 22050;
var output = args.Length > 0 ? args[0] : "content/Assets/AssetBundle/Sound";
Directory.CreateDirectory(output);

// a click: a short 1.6 kHz ping with a touch of noise, falling off fast
var click = Render(0.08, (t, noise) => Math.Exp(-t * 60) * (0.7 * Math.Sin(2 * Math.PI * 1600 * t) + 0.3 * noise()));
// toggle on: two rising notes; off: the same falling
var on = Concat(Note(660, 0.07), Note(990, 0.09));
var off = Concat(Note(990, 0.07), Note(660, 0.09));
// a long-press chime: three notes
var chime = Concat(Note(523.25, 0.08), Note(659.25, 0.08), Note(783.99, 0.16));

WriteWav(Path.Combine(output, "click.wav"), click);
WriteWav(Path.Combine(output, "toggle_on.wav"), on);
WriteWav(Path.Combine(output, "toggle_off.wav"), off);
WriteWav(Path.Combine(output, "chime.wav"), chime);

// the tune: a pentatonic arpeggio over a soft bass, 16 beats at 120 per minute (8 s), seamless when looped
double[] scale = [261.63, 293.66, 329.63, 392.00, 440.00, 523.25];
int[] melody = [0, 2, 4, 5, 4, 2, 3, 1, 0, 2, 4, 3, 5, 4, 2, 1];
double[] bass = [130.81, 130.81, 98.00, 110.00];
const double Beat = 0.5;
var tune = new float[(int)(melody.Length * Beat * Rate)];
for (int i = 0; i < tune.Length; i++)
{
    double t = i / (double)Rate;
    int beat = (int)(t / Beat);
    double inBeat = t - beat * Beat;
    double lead = Math.Sin(2 * Math.PI * scale[melody[beat]] * t) * Envelope(inBeat, Beat) * 0.35;
    int bar = (int)(t / (4 * Beat)) % bass.Length;
    double low = Math.Sin(2 * Math.PI * bass[bar] * t) * 0.2;
    tune[i] = (float)(lead + low);
}
var tuneWav = Path.Combine(Path.GetTempPath(), "vantor-bgm.wav");
WriteWav(tuneWav, tune);
var ogg = Path.Combine(output, "bgm.ogg");
var psi = new ProcessStartInfo("oggenc") { UseShellExecute = false };
foreach (var a in new[] { "-Q", "-q", "3", "-o", ogg, tuneWav }) psi.ArgumentList.Add(a);
using (var p = Process.Start(psi) ?? throw new InvalidOperationException("oggenc (vorbis-tools) did not start"))
{
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException("oggenc failed");
}
File.Delete(tuneWav);
Console.WriteLine($"sound-gen: wrote click, toggle_on, toggle_off, chime (.wav) and bgm.ogg to {output}");

static double Envelope(double t, double length) => Math.Min(1, t / 0.01) * Math.Exp(-3 * t / length);

static float[] Note(double hz, double seconds) =>
    Render(seconds, (t, _) => Math.Sin(2 * Math.PI * hz * t) * Envelope(t, seconds) * 0.6);

static float[] Render(double seconds, Func<double, Func<double>, double> f)
{
    uint state = 0x9E3779B9;
    double Noise()
    {
        state ^= state << 13; state ^= state >> 17; state ^= state << 5;
        return state / (double)uint.MaxValue * 2 - 1;
    }
    var s = new float[(int)(seconds * Rate)];
    for (int i = 0; i < s.Length; i++) s[i] = (float)f(i / (double)Rate, Noise);
    return s;
}

static float[] Concat(params float[][] parts) => [.. parts.SelectMany(p => p)];

static void WriteWav(string path, float[] samples)
{
    using var w = new BinaryWriter(File.Create(path));
    w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
    w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2);
    w.Write((short)2); w.Write((short)16);
    w.Write("data"u8); w.Write(samples.Length * 2);
    foreach (var x in samples) w.Write((short)Math.Clamp(Math.Round(x * 32767), short.MinValue, short.MaxValue));
}
