using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>What a sound file's headers tell: its sample frames, channels and sample rate.</summary>
internal readonly record struct AudioFormat(long Frames, int Channels, int Frequency);

/// <summary>
/// Reads the length and layout of WAV, Ogg Vorbis and MP3 files from their headers, without
/// decoding the samples; every size a file announces is checked against the bytes it has. A file
/// that cannot be read is an <see cref="InvalidDataException"/> saying why.
/// </summary>
internal static class AudioClipReader
{
    public static AudioFormat Read(byte[] data, string format) => format switch
    {
        "wav" => Wav(data),
        "ogg" => Ogg(data),
        "mp3" => Mp3(data),
        _ => throw new InvalidDataException($"\"{format}\" is not a sound format that can be read (wav, ogg, mp3)"),
    };

    static AudioFormat Wav(byte[] data)
    {
        var span = data.AsSpan();
        if (span.Length < 12 || Tag(span, 0) != "RIFF" || Tag(span, 8) != "WAVE") throw new InvalidDataException("not a RIFF WAVE file");
        int channels = 0, rate = 0, blockAlign = 0;
        for (int at = 12; at + 8 <= span.Length;)
        {
            var id = Tag(span, at);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 4)..]);
            long body = at + 8;
            if (body + size > span.Length) throw new InvalidDataException($"the \"{id.Trim()}\" chunk announces {size} bytes, more than the file holds");
            if (id == "fmt ")
            {
                if (size < 16) throw new InvalidDataException("the format chunk is shorter than 16 bytes");
                var fmt = span.Slice((int)body, 16);
                int encoding = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                // 1 integer PCM, 3 floating point, 0xFFFE the extensible form of either.
                if (encoding is not (1 or 3 or 0xFFFE)) throw new InvalidDataException($"encoding {encoding} is not PCM");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (channels == 0 || rate <= 0 || blockAlign == 0) throw new InvalidDataException("the format chunk names no channels, rate or frame size");
                // The length is counted in frames of blockAlign bytes, the player reads samples of the bit depth: both must agree.
                if (!(encoding == 3 ? bits is 32 or 64 : bits is 8 or 16 or 24 or 32))
                    throw new InvalidDataException($"the format chunk names samples of {bits} bits, not a size of its encoding");
                if (blockAlign != channels * (bits / 8))
                    throw new InvalidDataException($"the format chunk names frames of {blockAlign} bytes, but {channels} channels of {bits} bits take {channels * (bits / 8)}");
            }
            else if (id == "data")
            {
                if (blockAlign == 0) throw new InvalidDataException("the data chunk comes before the format chunk");
                return new AudioFormat(size / blockAlign, channels, rate);
            }
            at = (int)(body + size + (size & 1));   // chunks are padded to an even length
        }
        throw new InvalidDataException("no data chunk");
    }

    static string Tag(ReadOnlySpan<byte> span, int at) => Encoding.ASCII.GetString(span.Slice(at, 4));

    /// <summary>
    /// An Ogg stream of Vorbis: the identification header of the first page gives channels and rate,
    /// the last page's granule position the number of frames. Every page's checksum is verified.
    /// </summary>
    static AudioFormat Ogg(byte[] data)
    {
        var span = data.AsSpan();
        int channels = 0, rate = 0;
        long frames = -1;
        uint serial = 0;
        int at = 0;
        while (at < span.Length)
        {
            if (span.Length - at < 27 || Tag(span, at) != "OggS") throw new InvalidDataException($"no Ogg page at byte {at}");
            int segments = span[at + 26];
            int header = 27 + segments;
            if (span.Length - at < header) throw new InvalidDataException($"the Ogg page at byte {at} is cut short");
            int body = 0;
            for (int i = 0; i < segments; i++) body += span[at + 27 + i];
            if (span.Length - at < header + body) throw new InvalidDataException($"the Ogg page at byte {at} announces more bytes than the file holds");
            var page = span.Slice(at, header + body);
            if (OggCrc(page) != BinaryPrimitives.ReadUInt32LittleEndian(page[22..])) throw new InvalidDataException($"the Ogg page at byte {at} fails its checksum");
            long granule = BinaryPrimitives.ReadInt64LittleEndian(page[6..]);
            uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(page[14..]);
            if (at == 0)
            {
                var id = page[header..];
                if (id.Length < 30 || id[0] != 1 || Encoding.ASCII.GetString(id.Slice(1, 6)) != "vorbis")
                    throw new InvalidDataException("the Ogg stream is not Vorbis");
                channels = id[11];
                rate = BinaryPrimitives.ReadInt32LittleEndian(id[12..]);
                if (channels == 0 || rate <= 0) throw new InvalidDataException("the Vorbis header names no channels or rate");
                serial = pageSerial;
            }
            else if (pageSerial == serial && granule >= 0) frames = granule;
            at += header + body;
        }
        if (frames < 0) throw new InvalidDataException("the Ogg stream has no audio pages");
        return new AudioFormat(frames, channels, rate);
    }

    static readonly uint[] CrcTable = BuildCrcTable();

    static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int b = 0; b < 8; b++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            table[i] = r;
        }
        return table;
    }

    /// <summary>The page checksum of Ogg: CRC-32 with polynomial 0x04C11DB7, unreflected, the checksum field read as zero.</summary>
    internal static uint OggCrc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ CrcTable[((crc >> 24) ^ b) & 0xFF];
        }
        return crc;
    }

    static readonly int[] Mp3BitratesV1 = { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 };
    static readonly int[] Mp3BitratesV2 = { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 };
    static readonly int[] Mp3Rates = { 44100, 48000, 32000 };

    /// <summary>MPEG audio layer III: an optional ID3v2 tag, then frames counted up to the first bytes that are not one.</summary>
    static AudioFormat Mp3(byte[] data)
    {
        var span = data.AsSpan();
        int at = 0;
        if (span.Length >= 10 && Tag(span, 0)[..3] == "ID3")
            at = 10 + ((span[6] & 0x7F) << 21 | (span[7] & 0x7F) << 14 | (span[8] & 0x7F) << 7 | (span[9] & 0x7F));
        long frames = 0;
        int channels = 0, rate = 0;
        while (at + 4 <= span.Length && span[at] == 0xFF && (span[at + 1] & 0xE0) == 0xE0)
        {
            int version = (span[at + 1] >> 3) & 3;       // 0: 2.5, 2: 2, 3: 1
            int layer = (span[at + 1] >> 1) & 3;          // 1: layer III
            int bitrateIndex = span[at + 2] >> 4, rateIndex = (span[at + 2] >> 2) & 3, padding = (span[at + 2] >> 1) & 1;
            if (version == 1 || layer != 1 || bitrateIndex is 0 or 15 || rateIndex == 3) break;
            int frameRate = Mp3Rates[rateIndex] >> (version == 3 ? 0 : version == 2 ? 1 : 2);
            int bitrate = (version == 3 ? Mp3BitratesV1 : Mp3BitratesV2)[bitrateIndex] * 1000;
            int perFrame = version == 3 ? 1152 : 576;
            int length = perFrame / 8 * bitrate / frameRate + padding;
            if (at + length > span.Length) break;
            rate = frameRate;
            channels = (span[at + 3] >> 6) == 3 ? 1 : 2;
            frames += perFrame;
            at += length;
        }
        if (frames == 0) throw new InvalidDataException("no MPEG layer III frame");
        return new AudioFormat(frames, channels, rate);
    }
}
