/*
 * Checks WAV decoding and bank parsing on two kinds of input: the sample game's files, found by
 * climbing from the test binaries to the repository root, and small WAV files and JSON texts built
 * in memory. The Wav helper writes the chunks byte by byte, so a test can leave out the data, add
 * another chunk or declare an unsupported format. Bad input of either kind must end in
 * InvalidDataException.
 */
using System.Buffers.Binary;

namespace Sound.Tests;

/// <summary>WAV decoding, the sample game's tones, and bank files.</summary>
public sealed class WavAndBankTests
{
    /// <summary>
    /// Climbs from the test output folder until a folder holds GameClient.slnx, then joins the
    /// parts to it. GetDirectoryName gives null above the file system root, which ends the loop and
    /// fails the assertion instead of looping forever.
    /// </summary>
    private static string RepoFile(params string[] parts)
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "GameClient.slnx")))
        {
            dir = Path.GetDirectoryName(dir);
        }
        Assert.NotNull(dir);
        return Path.Combine(new[] { dir! }.Concat(parts).ToArray());
    }

    [Fact]
    public void The_sample_login_sound_decodes_without_a_device()
    {
        string tone = File.ReadAllText(RepoFile("content", "CustomDatas", "Audio", "GeneratedSoundBanks", "Android", "login.tone.json"));

        WavData wav = WavData.Decode(ToneSpec.Render(tone));

        // Mono, 22050 samples a second, 16 bits.
        Assert.Equal((1, 22050, 16), (wav.channels, wav.sampleRate, wav.bitsPerSample));
        Assert.Equal(0.3, wav.duration, 2);
        Assert.InRange(wav.samples.Max(), 0.3f, 0.46f);
        // The rest between the two notes is silent.
        int restStart = (int)(22050 * 0.095);
        Assert.All(wav.samples.Skip(restStart).Take(400), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Every_sample_bank_decodes_and_names_audio_that_is_made_beside_it()
    {
        string folder = RepoFile("content", "CustomDatas", "Audio", "GeneratedSoundBanks", "Android");
        SoundBank bank = SoundBank.Parse("Main", folder, File.ReadAllText(Path.Combine(folder, "Main.bnk")));

        Assert.Contains("Play_Login", bank.events.Keys);
        // Stop actions are filtered out, since their target is an event and not an audio file. For
        // a play action the tone description must exist; the WAV it names need not.
        foreach (SoundAction play in bank.events.Values.SelectMany(e => e.actions).Where(a => a.kind == SoundActionKind.Play))
        {
            string tone = Path.Combine(folder, Path.GetFileNameWithoutExtension(play.target) + ToneSpec.Extension);
            Assert.True(File.Exists(tone), play.target + " is made from " + tone);
        }
    }

    /// <summary>
    /// Each row is format tag, bits, raw bytes and expected samples. Eight-bit samples are unsigned
    /// around 128, so 255 gives (255 − 128) / 128. Sixteen-bit ones are signed and little-endian,
    /// so 00 40 is 0x4000, and 16384 / 32768 = 0.5. Format 3 holds floats that pass through
    /// unchanged.
    /// </summary>
    public static TheoryData<int, int, byte[], float[]> Formats => new()
    {
        { 1, 8, new byte[] { 0, 128, 255 }, new[] { -1f, 0f, 127f / 128f } },
        { 1, 16, new byte[] { 0x00, 0x80, 0x00, 0x00, 0x00, 0x40 }, new[] { -1f, 0f, 0.5f } },
        { 3, 32, BitConverter.GetBytes(0.25f).Concat(BitConverter.GetBytes(-0.5f)).ToArray(), new[] { 0.25f, -0.5f } },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Integer_and_float_samples_decode_to_minus_one_to_one(int format, int bits, byte[] data, float[] expected)
    {
        WavData wav = WavData.Decode(Wav(format, 1, 8000, bits, data));

        Assert.Equal(expected, wav.samples);
        Assert.Equal(bits, wav.bitsPerSample);
    }

    [Fact]
    public void A_stereo_file_keeps_its_frames_and_an_odd_chunk_is_padded()
    {
        // Eight data bytes at 2 channels × 2 bytes make 2 frames, or 4 samples. The three-byte
        // chunk comes before the data, so a decoder that does not skip its pad byte would look for
        // the next chunk one byte early.
        byte[] wav = Wav(1, 2, 44100, 16, new byte[8], extraChunk: new byte[] { 1, 2, 3 });

        WavData decoded = WavData.Decode(wav);

        Assert.Equal((2, 2, 4), (decoded.channels, decoded.frameCount, decoded.samples.Length));
    }

    [Theory]
    [InlineData("not riff")]
    [InlineData("past end")]
    [InlineData("no data")]
    [InlineData("bad format")]
    public void A_file_that_is_not_a_readable_wav_is_refused(string what)
    {
        // The headers take 44 bytes, so cutting at 60 leaves 16 of the 100 data bytes that the
        // chunk declares. The default arm uses format 2 at 4 bits.
        byte[] file = what switch
        {
            "not riff" => "RIFX\0\0\0\0WAVEfmt "u8.ToArray(),
            "past end" => Truncate(Wav(1, 1, 8000, 16, new byte[100]), 60),
            "no data" => Wav(1, 1, 8000, 16, null),
            _ => Wav(2, 1, 8000, 4, new byte[4]),
        };

        Assert.Throws<InvalidDataException>(() => WavData.Decode(file));
    }

    /// <summary>
    /// In order: a target that climbs out of the bank's folder, an action that neither plays nor
    /// stops, a minimum above the maximum, a root that is not an object, and unfinished JSON.
    /// Assert.Throws wants the exact type, so a JSON parser exception must not escape as itself.
    /// </summary>
    [Theory]
    [InlineData("{ \"events\": { \"E\": [ { \"play\": \"../x.wav\" } ] } }")]
    [InlineData("{ \"events\": { \"E\": [ { \"fade\": 1 } ] } }")]
    [InlineData("{ \"parameters\": { \"P\": { \"min\": 5, \"max\": 1 } } }")]
    [InlineData("[1, 2]")]
    [InlineData("{")]
    public void A_bank_with_a_bad_entry_is_refused(string json)
    {
        Assert.Throws<InvalidDataException>(() => SoundBank.Parse("B", "/tmp", json));
    }

    private static byte[] Truncate(byte[] file, int length) => file.Take(length).ToArray();

    /// <summary>
    /// Builds a WAV file: the header, a 16-byte format chunk, an optional LIST chunk, then the
    /// data. Null data leaves the data chunk out altogether, while an empty array would write one
    /// of length zero.
    /// </summary>
    private static byte[] Wav(int format, int channels, int rate, int bits, byte[]? data, byte[]? extraChunk = null)
    {
        using var s = new MemoryStream();
        void U16(int v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)v); s.Write(b); }
        void U32(int v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, (uint)v); s.Write(b); }
        s.Write("RIFF"u8);
        // The RIFF size stays zero, so the tests that expect success also need a decoder that
        // accepts this.
        U32(0);
        s.Write("WAVE"u8);
        s.Write("fmt "u8);
        U32(16);
        U16(format);
        U16(channels);
        U32(rate);
        U32(rate * channels * bits / 8);
        U16(channels * bits / 8);
        U16(bits);
        if (extraChunk != null)
        {
            s.Write("LIST"u8);
            U32(extraChunk.Length);
            s.Write(extraChunk);
            // RIFF chunks start on even offsets; the pad byte is not counted in the length written
            // above.
            if ((extraChunk.Length & 1) == 1)
            {
                s.WriteByte(0);
            }
        }
        if (data != null)
        {
            s.Write("data"u8);
            U32(data.Length);
            s.Write(data);
        }
        return s.ToArray();
    }
}
