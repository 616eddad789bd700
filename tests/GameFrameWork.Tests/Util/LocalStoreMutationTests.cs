using System.Buffers.Binary;
using System.Collections;
using System.Security.Cryptography;
using GameFrameWork;

namespace GameFrameWork.Tests.Util;

/// <summary>
/// The local store decoder fed a few thousand seeded mutations of real store files: it answers a
/// value or refuses the file as damaged, never anything else, and what it allocates stays in
/// proportion to the file.
/// </summary>
public sealed class LocalStoreMutationTests
{
    private const int Rounds = 3000;

    private static List<byte[]> Samples()
    {
        var samples = LocalStoreSerializerTests.Values().Select(row => LocalStoreSerializer.Serialize(row[1])).ToList();
        var errorLog = new Hashtable { ["ERROR_LOG_LAST_TIME_KEY"] = 639_000_000_000_000_000L };
        var names = new List<string>();
        for (int i = 0; i < 20; i++)
        {
            string name = "01/02/2026 10:" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ":00";
            names.Add(name);
            errorLog[name] = string.Concat(Enumerable.Repeat("version:1.0.1   time:" + name + ",ERROR\uFF1Aboom [END]\n", 3));
        }
        errorLog["ERROR_LOG_FILE_NUM_KEY"] = string.Join(",", names);
        samples.Add(LocalStoreSerializer.Serialize(errorLog));
        return samples;
    }

    // A whole file around a payload: header, payload and its digest, as the writer makes them.
    private static byte[] Sealed(ReadOnlySpan<byte> payload)
    {
        byte[] file = new byte[9 + payload.Length + 16];
        "GFLS"u8.CopyTo(file);
        file[4] = LocalStoreSerializer.FormatVersion;
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(5), payload.Length);
        payload.CopyTo(file.AsSpan(9));
        MD5.HashData(payload, file.AsSpan(9 + payload.Length));
        return file;
    }

    private static readonly int[] Extremes = { int.MaxValue, int.MinValue, -1, 0, 1 << 30, 1 << 20, 65535 };

    private static byte[] Mutate(byte[] input, Random random)
    {
        var bytes = new List<byte>(input);
        int steps = random.Next(1, 4);
        for (int s = 0; s < steps && bytes.Count > 0; s++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(7))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 2:
                    byte[] value = new byte[4];
                    BinaryPrimitives.WriteInt32LittleEndian(value, Extremes[random.Next(Extremes.Length)]);
                    for (int i = 0; i < 4 && at + i < bytes.Count; i++)
                    {
                        bytes[at + i] = value[i];
                    }
                    break;
                case 3:
                    bytes.RemoveRange(at, Math.Min(random.Next(1, 9), bytes.Count - at));
                    break;
                case 4:
                    bytes.InsertRange(at, Enumerable.Range(0, random.Next(1, 9)).Select(_ => (byte)random.Next(256)));
                    break;
                case 5:
                    int length = Math.Min(random.Next(1, 33), bytes.Count - at);
                    bytes.InsertRange(random.Next(bytes.Count), bytes.GetRange(at, length));
                    break;
                default:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
            }
        }
        return bytes.ToArray();
    }

    // Decodes one input: only a value or the decoder's refusal may come out, within the memory bound.
    private static void Decode(byte[] file, string what)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            LocalStoreSerializer.Deserialize(file);
        }
        catch (InvalidDataException)
        {
        }
        catch (Exception e)
        {
            Assert.Fail(what + ": " + e.GetType().Name + " escaped the decoder: " + e.Message);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated <= 128L * file.Length + 256 * 1024, $"{what}: {allocated} bytes allocated for a {file.Length}-byte file");
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void Mutated_store_files_are_values_or_refusals_and_memory_stays_in_proportion(bool resealed, int seed)
    {
        var random = new Random(seed);
        List<byte[]> samples = Samples();
        for (int round = 0; round < Rounds; round++)
        {
            byte[] sample = samples[random.Next(samples.Count)];
            // Resealed: the payload is mutated and the file made whole around it, as a crafted file
            // would be; otherwise the file's own bytes are mutated and its checks must catch it.
            byte[] file = resealed ? Sealed(Mutate(sample[9..^16], random)) : Mutate(sample, random);
            Decode(file, $"seed {seed} round {round}");
        }
    }

    [Fact]
    public void Nested_containers_that_each_claim_the_whole_file_allocate_only_what_they_hold()
    {
        // 250 lists inside each other, each announcing as many items as the bytes left allow, then filler.
        var payload = new List<byte>();
        const int filler = 200_000;
        for (int i = 0; i < 250; i++)
        {
            payload.Add(9);
            byte[] count = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(count, filler);
            payload.AddRange(count);
        }
        payload.AddRange(new byte[filler]);

        Decode(Sealed(payload.ToArray()), "nested claims");
    }
}
