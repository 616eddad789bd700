using GameFrameWork.Tests.Resources;
using HostileInput;

namespace GameFrameWork.Tests.Hostile;

/// <summary>
/// Mutated JSON texts (the sample game's tables and atlas description, a server reply): the reader
/// either answers a tree or raises its own "JSON Parse:" error, with bounded memory, and a tree it
/// answers is written back as text without raw control characters.
/// </summary>
public sealed class HostileJsonTextTests
{
    private const int MutantsPerSample = 1000;
    private const long MaxBytesPerInput = 4L << 20;

    private const string Reply = """
        {"state":0,"serverTime":1766800000123,"user":{"uid":5000000001,"name":"Cmdr \"Kestrel\" \u4e2d\n\tx",
         "guild":null,"vip":true,"power":12.5e3,"pos":{"x":-120,"y":340}},
         "items":[{"t":1,"n":"it\/0"},{"t":2,"n":"\ud83d\ude00"}],"tags":["a","b c",1.5,[],{}],"empty":""}
        """;

    public static TheoryData<string> Samples => new()
    {
        "GameData/basedb_A/basedata/ItemData.json",
        "GameData/basedb_A/en/ItemData.json",
        "Gallery/Resources/Gallery/GalleryAtlas.json",
        "",
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Mutated_texts_give_a_tree_or_a_parse_error(string sample)
    {
        string text = sample.Length == 0 ? Reply : File.ReadAllText(Path.Combine(SampleContent.RepositoryFolder(), sample));

        IEnumerable<string> mutants = Mutator.TextMutants(text, MutantsPerSample, 20261227).Concat(EscapeMutants(text, MutantsPerSample / 2, 1227));
        Mutator.Check(mutants, Read,
            e => e is FormatException && e.Message.StartsWith("JSON Parse:", StringComparison.Ordinal), MaxBytesPerInput);
    }

    /// <summary>The reader's own soft spots: escapes cut short or not hexadecimal, backslashes, quotes and control characters, and the text cut off after them.</summary>
    private static IEnumerable<string> EscapeMutants(string sample, int count, int seed)
    {
        const string Tail = "0123456789abcdefABCDEFxZ+-\\\"\u0001\u001f";
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            int at = random.Next(sample.Length + 1);
            string insert = random.Next(4) switch
            {
                0 => "\\",
                1 => "\"",
                2 => ((char)random.Next(0x20)).ToString(),
                _ => "\\u" + new string(Enumerable.Range(0, random.Next(5)).Select(_ => Tail[random.Next(Tail.Length)]).ToArray()),
            };
            string text = sample.Insert(at, insert);
            yield return random.Next(3) == 0 ? text[..(at + insert.Length)] : text;
        }
    }

    private static void Read(string text)
    {
        string written = JSON.Parse(text)?.ToString() ?? "";
        int raw = written.AsSpan().IndexOfAnyInRange('\u0000', '\u001f');
        if (raw >= 0)
        {
            throw new InvalidDataException("a raw control character U+" + ((int)written[raw]).ToString("X4") + " was written back");
        }
    }
}
