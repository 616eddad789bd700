using System.Text;
using GameFrameWork.Tests.Services;

namespace GameFrameWork.Tests.Json;

/// <summary>
/// Real JSON texts (the sample game's tables and atlas description, a server reply) changed at random
/// with a fixed seed: whatever the reader is given it either answers a tree or raises its own
/// "JSON Parse:" error, a tree it answers is written back as text without raw control characters, and
/// the memory one read takes stays in proportion to the text.
/// </summary>
public sealed class JsonParseMutationTests
{
    private const int Inputs = 4000;

    /// <summary>Bytes one read may allocate for each character of its text, above a fixed allowance.</summary>
    private const long BytesPerChar = 400;
    private const long Allowance = 256 * 1024;

    private const string Reply = """
        {"state":0,"serverTime":1766800000123,"user":{"uid":5000000001,"name":"Cmdr \"Kestrel\" \u4e2d\n\tx",
         "guild":null,"vip":true,"power":12.5e3,"pos":{"x":-120,"y":340}},
         "items":[{"t":1,"n":"it\/0"},{"t":2,"n":"\ud83d\ude00"}],"tags":["a","b c",1.5,[],{}],"empty":""}
        """;

    /// <summary>Characters the mutations put in: the reader's own, escapes' letters and digits, controls, surrogates.</summary>
    private const string Alphabet = "{}[]:,\"\\ \t\r\nu0123456789abcdefABCDEFxntrbf/-+.e\u0000\u0001\u001f\u007f\ud800\udc00é中";

    public static IEnumerable<string> Samples()
    {
        string content = SampleTableTests.ContentRoot();
        yield return File.ReadAllText(Path.Combine(content, "GameData", "basedb_A", "basedata", "ItemData.json"));
        yield return File.ReadAllText(Path.Combine(content, "GameData", "basedb_A", "en", "ItemData.json"));
        yield return File.ReadAllText(Path.Combine(content, "Gallery", "Resources", "Gallery", "GalleryAtlas.json"));
        yield return Reply;
    }

    [Fact]
    public void Mutated_texts_give_a_tree_or_a_parse_error_within_bounded_memory()
    {
        string[] samples = Samples().ToArray();
        var random = new Random(20261227);
        var failures = new List<string>();
        int errors = 0;
        for (int n = 0; n < Inputs && failures.Count < 5; n++)
        {
            string text = Mutate(samples[n % samples.Length], random);
            long before = GC.GetAllocatedBytesForCurrentThread();
            JSONNode? node;
            try
            {
                node = JSON.Parse(text);
            }
            catch (FormatException e) when (e.Message.StartsWith("JSON Parse:", StringComparison.Ordinal))
            {
                errors++;
                continue;
            }
            catch (Exception e)
            {
                failures.Add($"input {n}: {e.GetType().Name}: {e.Message} on {Shown(text)}");
                continue;
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated > Allowance + BytesPerChar * text.Length)
            {
                failures.Add($"input {n}: {allocated} bytes for {text.Length} characters");
            }
            string written = node?.ToString() ?? "";
            if (written.Any(c => c < ' '))
            {
                failures.Add($"input {n}: a raw control character written back from {Shown(text)}");
            }
        }

        Assert.Empty(failures);
        // The mutations reach the error path and the tree path alike.
        Assert.InRange(errors, Inputs / 20, Inputs - Inputs / 20);
    }

    /// <summary>One to six changes: a character replaced, put in or taken out, a stretch cut, doubled or cut off, deep brackets, a broken escape.</summary>
    private static string Mutate(string sample, Random random)
    {
        var text = new StringBuilder(sample);
        int changes = random.Next(1, 7);
        for (int k = 0; k < changes; k++)
        {
            int at = random.Next(text.Length + 1);
            int span = Math.Min(random.Next(1, 64), text.Length - Math.Min(at, text.Length));
            switch (random.Next(8))
            {
                case 0 when at < text.Length:
                    text[at] = Pick(random);
                    break;
                case 1:
                    text.Insert(at, Pick(random));
                    break;
                case 2 when at < text.Length:
                    text.Remove(at, 1);
                    break;
                case 3:
                    text.Remove(at, span);
                    break;
                case 4:
                    text.Insert(at, text.ToString(at, span));
                    break;
                case 5:
                    text.Length = at;
                    break;
                case 6:
                    text.Insert(at, new string(random.Next(2) == 0 ? '[' : '{', random.Next(1, 1200)));
                    break;
                default:
                    text.Insert(at, "\\u" + new string(Enumerable.Range(0, random.Next(5)).Select(_ => Pick(random)).ToArray()));
                    break;
            }
        }
        return text.ToString();
    }

    private static char Pick(Random random) => Alphabet[random.Next(Alphabet.Length)];

    private static string Shown(string text) => text.Length <= 200 ? text : text[..200] + "...";
}
