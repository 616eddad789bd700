using System.Text;

namespace HostileInput;

/// <summary>
/// Seeded mutations of real samples, for the hostile-input tests of every decoder of outside data:
/// the same seed gives the same mutants. <see cref="Check{T}"/> feeds them to a decoder and collects
/// every input that left the decoder's error path (another exception escaped) or allocated more than
/// its bound.
/// </summary>
internal static class Mutator
{
    private static readonly int[] InterestingInts =
    {
        0, 1, -1, 2, 255, 256, 65535, 65536, int.MaxValue, int.MinValue, 0x7FFFFFF0, 0x40000000, 0x10000000,
    };

    // JSON fragments that have broken readers: lone surrogates, fractions and huge numbers for
    // integers, wrong kinds, deep nesting, control characters.
    private static readonly string[] HostileSnippets =
    {
        "\"\\uD800\"", "\"\\uDC00\"", "1.5", "-1", "1e40", "-9223372036854775809", "NaN", "null", "true", "[]", "{}",
        "\"\"", "\"x\"", "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[", "\u0001", ",", ":", "\"",
        "2147483648", "4294967296", "{\"ref\": 5}", "{\"asset\": 7}",
    };

    /// <summary><paramref name="count"/> mutants of <paramref name="sample"/>, each with one to four byte-level changes.</summary>
    public static IEnumerable<byte[]> Mutants(byte[] sample, int count, int seed)
    {
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            var bytes = new List<byte>(sample);
            int changes = 1 + random.Next(4);
            for (int c = 0; c < changes; c++)
            {
                MutateBytes(bytes, random);
            }
            yield return bytes.ToArray();
        }
    }

    /// <summary>
    /// <paramref name="count"/> mutants of a text: half with hostile JSON fragments put in place of a
    /// value or inserted, half with byte-level changes.
    /// </summary>
    public static IEnumerable<string> TextMutants(string sample, int count, int seed)
    {
        var random = new Random(seed);
        byte[] utf8 = Encoding.UTF8.GetBytes(sample);
        foreach (byte[] bytes in Mutants(utf8, count / 2, seed + 1))
        {
            yield return Encoding.UTF8.GetString(bytes);
        }
        for (int i = count / 2; i < count; i++)
        {
            var text = new StringBuilder(sample);
            int changes = 1 + random.Next(3);
            for (int c = 0; c < changes && text.Length > 0; c++)
            {
                string snippet = HostileSnippets[random.Next(HostileSnippets.Length)];
                int at = random.Next(text.Length);
                // Replace the value after a colon when there is one nearby, else insert.
                int colon = text.ToString().IndexOf(':', at);
                if (colon >= 0 && random.Next(3) > 0)
                {
                    int end = colon + 1;
                    while (end < text.Length && text[end] != ',' && text[end] != '}' && text[end] != ']')
                    {
                        end++;
                    }
                    text.Remove(colon + 1, end - colon - 1).Insert(colon + 1, " " + snippet);
                }
                else
                {
                    text.Insert(at, snippet);
                }
            }
            yield return text.ToString();
        }
    }

    /// <summary>
    /// Runs <paramref name="decode"/> on every input. Passes when each input either decodes or ends
    /// in an exception <paramref name="isErrorPath"/> accepts, and no single call allocates more than
    /// <paramref name="maxBytes"/> on the calling thread; otherwise fails naming the first inputs that did not.
    /// </summary>
    public static void Check<T>(IEnumerable<T> inputs, Action<T> decode, Func<Exception, bool> isErrorPath, long maxBytes)
    {
        var failures = new List<string>();
        int index = 0;
        int errors = 0;
        foreach (T input in inputs)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                decode(input);
            }
            catch (Exception e) when (isErrorPath(e))
            {
                errors++;
            }
            catch (Exception e)
            {
                failures.Add("input " + index + " (" + Describe(input) + "): " + e.GetType().Name + ": " + e.Message);
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated > maxBytes)
            {
                failures.Add("input " + index + " (" + Describe(input) + ") allocated " + allocated + " bytes");
            }
            index++;
        }
        Assert.True(index > 0, "no inputs");
        Assert.True(failures.Count == 0, failures.Count + " of " + index + " inputs left the error path:\n" + string.Join("\n", failures.Take(5)));
    }

    private static void MutateBytes(List<byte> bytes, Random random)
    {
        if (bytes.Count == 0)
        {
            bytes.Add((byte)random.Next(256));
            return;
        }
        int at = random.Next(bytes.Count);
        switch (random.Next(7))
        {
            case 0:
                bytes[at] ^= (byte)(1 << random.Next(8));
                break;
            case 1:
                bytes[at] = new byte[] { 0, 1, 0x7F, 0x80, 0xFF }[random.Next(5)];
                break;
            case 2:
                byte[] value = BitConverter.GetBytes(InterestingInts[random.Next(InterestingInts.Length)]);
                for (int i = 0; i < value.Length && at + i < bytes.Count; i++)
                {
                    bytes[at + i] = value[i];
                }
                break;
            case 3:
                bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(16)));
                break;
            case 4:
                byte[] noise = new byte[1 + random.Next(16)];
                random.NextBytes(noise);
                bytes.InsertRange(at, noise);
                break;
            case 5:
                bytes.RemoveRange(at, bytes.Count - at);
                break;
            default:
                int length = Math.Min(bytes.Count - at, 1 + random.Next(64));
                bytes.InsertRange(random.Next(bytes.Count), bytes.GetRange(at, length));
                break;
        }
    }

    private static string Describe<T>(T input) => input switch
    {
        byte[] b => b.Length + " bytes, first " + Convert.ToHexString(b.AsSpan(0, Math.Min(b.Length, 24))),
        string s => (s.Length > 160 ? s[..160] + "..." : s).ReplaceLineEndings(" "),
        _ => input?.ToString() ?? "null",
    };
}
