namespace SoundMaker;

/// <summary>Synthesised notes and the sample game's sounds: a click cue, two short looping pieces and the card-summon show's cues.</summary>
public static class Synth
{
    /// <summary>Samples per second of every sound made here: enough for soft tones, small files.</summary>
    public const int SampleRate = 22050;

    /// <summary>A note with a quick attack and an exponential decay, two soft overtones over the sine.</summary>
    public static float[] Note(float frequency, float seconds, int sampleRate = SampleRate, float decay = 3f)
    {
        var samples = new float[(int)(seconds * sampleRate)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / sampleRate;
            float envelope = MathF.Min(1, t * 200) * MathF.Exp(-decay * t) * MathF.Min(1, (seconds - t) * 200);
            float phase = 2 * MathF.PI * frequency * t;
            samples[i] = envelope * (0.7f * MathF.Sin(phase) + 0.2f * MathF.Sin(2 * phase) + 0.1f * MathF.Sin(3 * phase));
        }
        return samples;
    }

    /// <summary>A short bright blip that falls in pitch.</summary>
    public static float[] Click()
    {
        var samples = new float[(int)(0.12f * SampleRate)];
        float phase = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / SampleRate;
            phase += 2 * MathF.PI * (1400 - 5000 * t) / SampleRate;
            samples[i] = 0.8f * MathF.Exp(-30 * t) * MathF.Sin(phase);
        }
        return samples;
    }

    /// <summary>The summon door opening: a low note sliding up into a soft chord.</summary>
    public static float[] DoorOpen()
    {
        var samples = new float[(int)(0.6f * SampleRate)];
        float phase = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / SampleRate;
            phase += 2 * MathF.PI * (110 + 220 * t) / SampleRate;
            samples[i] = 0.6f * MathF.Min(1, t * 20) * MathF.Exp(-3 * t) * (MathF.Sin(phase) + 0.3f * MathF.Sin(1.5f * phase));
        }
        return samples;
    }

    /// <summary>An ordinary magic ball landing: one short mid note.</summary>
    public static float[] NormalLanding() => Note(523.25f, 0.25f, decay: 12f);

    /// <summary>A golden magic ball landing: a bright rising triad.</summary>
    public static float[] GoldenLanding()
    {
        float[] part(float f) => Note(f, 0.5f, decay: 6f);
        var a = part(659.25f); var b = part(830.61f); var c = part(987.77f);
        int gap = SampleRate / 16;
        var samples = new float[a.Length + 2 * gap];
        for (int i = 0; i < a.Length; i++)
        {
            samples[i] += 0.4f * a[i];
            samples[i + gap] += 0.4f * b[i];
            samples[i + 2 * gap] += 0.4f * c[i];
        }
        return samples;
    }

    /// <summary>Notes (MIDI numbers, one per beat) laid over a bass note per bar, as one piece.</summary>
    public static float[] Piece(int[] melody, int[] bass, float beatSeconds)
    {
        int beat = (int)(beatSeconds * SampleRate);
        var mix = new float[melody.Length * beat];
        for (int i = 0; i < melody.Length; i++) Add(mix, i * beat, Note(Pitch(melody[i]), beatSeconds * 1.5f), 0.35f);
        int bar = beat * melody.Length / bass.Length;
        for (int i = 0; i < bass.Length; i++) Add(mix, i * bar, Note(Pitch(bass[i]), (float)bar / SampleRate, decay: 1.2f), 0.3f);
        return mix;
    }

    static float Pitch(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

    /// <summary>Adds a sound into the mix at an offset; what runs past the end wraps round, so the piece loops seamlessly.</summary>
    static void Add(float[] mix, int at, float[] sound, float gain)
    {
        for (int i = 0; i < sound.Length; i++) mix[(at + i) % mix.Length] += gain * sound[i];
    }

    /// <summary>The title's piece: a calm arpeggio in C major, 8 bars of 4 beats.</summary>
    public static float[] TitleMusic() => Piece(
        new[] { 60, 64, 67, 72, 67, 64, 60, 64, 57, 60, 64, 69, 64, 60, 57, 60, 53, 57, 60, 65, 60, 57, 53, 57, 55, 59, 62, 67, 62, 59, 55, 59 },
        new[] { 36, 33, 29, 31 }, 0.25f);

    /// <summary>The scene's piece: a livelier tune in A minor.</summary>
    public static float[] SceneMusic() => Piece(
        new[] { 69, 72, 76, 72, 74, 77, 81, 77, 72, 76, 79, 76, 71, 74, 79, 74, 69, 72, 76, 81, 77, 74, 72, 69, 68, 71, 76, 71, 69, 72, 76, 72 },
        new[] { 45, 41, 36, 43, 45, 38, 40, 45 }, 0.2f);
}
