/*
 * Builds a complete WAV file in memory: Pcm16 lays a 44-byte header before the samples, and Tone
 * feeds it a synthesized note at the same sample rate.
 */
using System.Buffers.Binary;
using System.Text;

namespace SoundMaker;

/// <summary>Writes samples as a WAV file: 16-bit integer PCM, mono.</summary>
public static class Wav
{
    public static byte[] Pcm16(float[] samples, int sampleRate)
    {
        var bytes = new byte[44 + samples.Length * 2];
        var span = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(span);
        // The RIFF size leaves out the tag and this field, eight bytes together: 100 samples make
        // 244 bytes, so 236 is written.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], bytes.Length - 8);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);            // integer PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);            // one channel
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        // Bytes per second, at two bytes a sample: 44100 gives 88200.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);            // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], samples.Length * 2);
        // Clamping before scaling keeps loud samples from overflowing the short: 1.5 becomes 32767
        // and -1 becomes -32767. The cast drops the fraction.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue));
        return bytes;
    }

    /// <summary>A sine tone of <paramref name="seconds"/>, for tests and short cues.</summary>
    public static byte[] Tone(float seconds, float frequency = 440, int sampleRate = Synth.SampleRate) =>
        Pcm16(Synth.Note(frequency, seconds, sampleRate), sampleRate);
}
