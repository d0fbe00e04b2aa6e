namespace Vantor.Engine.TestKit;

/// <summary>Small sounds made by the tests themselves: sine tones as WAV bytes or clips.</summary>
public static class TestSounds
{
    /// <summary>A mono 16-bit WAV file of a sine tone.</summary>
    public static byte[] SineWav(double seconds, double frequency = 440, int rate = 8000, double amplitude = 0.5)
    {
        int samples = (int)Math.Round(seconds * rate);
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2);
        w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (int i = 0; i < samples; i++)
            w.Write((short)Math.Round(Math.Sin(2 * Math.PI * frequency * i / rate) * amplitude * short.MaxValue));
        w.Flush();
        return m.ToArray();
    }

    /// <summary>A clip of silence of the given length (the clock is all most tests need).</summary>
    public static AudioClip Clip(string name, double seconds, int rate = 8000) =>
        AudioClip.FromPcm(name, 1, rate, new float[(int)Math.Round(seconds * rate)]);
}
