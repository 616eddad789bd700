/*
 * Converts between WAV file bytes and interleaved float samples. Decode checks the RIFF header,
 * walks the chunks to collect the format fields and the sample data, and scales the samples once
 * the walk is over, so the two chunks may come in either order. Encode16 goes the other way, from
 * floats to a fixed 44-byte header followed by 16-bit samples, without making a WavData. Instances
 * come from Decode through the private constructor.
 */
using System.Buffers.Binary;

namespace Sound;

/// <summary>
/// Decoded PCM audio of a WAV file: 8-, 16- or 32-bit integer or 32-bit float samples, any channel
/// count, as interleaved floats in -1..1.
/// </summary>
public sealed class WavData
{
    private WavData(int channels, int sampleRate, int bitsPerSample, float[] samples)
    {
        this.channels = channels;
        this.sampleRate = sampleRate;
        this.bitsPerSample = bitsPerSample;
        this.samples = samples;
    }

    public int channels { get; }

    public int sampleRate { get; }

    public int bitsPerSample { get; }

    /// <summary>Interleaved samples, -1..1.</summary>
    public float[] samples { get; }

    /// <summary>Frames (samples per channel).</summary>
    public int frameCount => samples.Length / Math.Max(1, channels);

    /// <summary>Length in seconds.</summary>
    public double duration => sampleRate > 0 ? (double)frameCount / sampleRate : 0;

    /// <summary>Decodes a WAV file's bytes.</summary>
    /// <exception cref="InvalidDataException">not a WAV file this decoder reads</exception>
    public static WavData Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a RIFF WAVE file");
        }
        int format = 0;
        int channels = 0;
        int rate = 0;
        int bits = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        // The chunks start after "RIFF", the 4-byte size and "WAVE".
        int at = 12;
        while (at + 8 <= file.Length)
        {
            ReadOnlySpan<byte> id = file.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(at + 4, 4));
            int body = at + 8;
            // Added as a long because the size is an unsigned 32-bit number from the file, and an
            // int sum could overflow and pass the check below.
            long end = body + (long)size;
            if (end > file.Length)
            {
                throw new InvalidDataException("a chunk runs past the end of the file");
            }
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                {
                    throw new InvalidDataException("the format chunk is too short");
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 2, 2));
                // A rate above int.MaxValue turns negative here and is refused by the rate check
                // after the loop.
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 14, 2));
                // 0xFFFE marks the extensible format, whose real format code is in the first two
                // bytes of the sub-format at offset 24; reading it needs a chunk of at least 26
                // bytes.
                if (format == 0xFFFE && size >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 24, 2));
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = file.Slice(body, (int)size);
                haveData = true;
            }
            // Chunks are padded to an even length that the size leaves out: after a size of 5 the
            // walk moves on 6 bytes.
            at = (int)(end + (size & 1));
        }
        if (channels <= 0 || rate <= 0 || !haveData)
        {
            throw new InvalidDataException("the file has no format or no data chunk");
        }
        bool isFloat = format == 3;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits == 32))
        {
            throw new InvalidDataException("unsupported sample format " + format + " with " + bits + " bits");
        }
        int bytes = bits / 8;
        // Dividing and multiplying by the channel count drops an incomplete last frame: 10 bytes
        // of 16-bit stereo are 5 samples, of which 4 are kept.
        int count = data.Length / bytes / channels * channels;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> s = data.Slice(i * bytes, bytes);
            // Each integer width is divided by its largest magnitude. 8-bit samples are unsigned
            // with silence at 128, so 0 gives -1. 24-bit samples are shifted into the top three
            // bytes of an int so that the sign bit lands in place.
            samples[i] = bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[2] << 24) | (s[1] << 16) | (s[0] << 8)) / 2147483648f,
                _ when isFloat => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new WavData(channels, rate, bits, samples);
    }

    /// <summary>A 16-bit PCM WAV file of interleaved samples in -1..1 (values outside are clipped).</summary>
    public static byte[] Encode16(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        int dataBytes = samples.Length * 2;
        byte[] file = new byte[44 + dataBytes];
        Span<byte> f = file;
        "RIFF"u8.CopyTo(f);
        // The RIFF size leaves out its own first 8 bytes: 100 samples take 200 bytes, so the file
        // has 244 and this field holds 236.
        BinaryPrimitives.WriteUInt32LittleEndian(f[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(f[8..]);
        "fmt "u8.CopyTo(f[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(f[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(f[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(f[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(f[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(f[28..], (uint)(sampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(f[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(f[34..], 16);
        "data"u8.CopyTo(f[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(f[40..], (uint)dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            float v = Math.Clamp(samples[i], -1f, 1f);
            // Scaling by 32767 keeps 1 within a short; -1 becomes -32767.
            BinaryPrimitives.WriteInt16LittleEndian(f[(44 + i * 2)..], (short)Math.Round(v * 32767f));
        }
        return file;
    }
}
