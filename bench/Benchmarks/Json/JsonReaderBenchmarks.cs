using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using GameFrameWork;

namespace Benchmarks.Json;

/// <summary>
/// Reading and writing a 1 MB JSON document with the game's JSON reader beside the platform's
/// JSON document and node readers on the same text.
/// </summary>
[MemoryDiagnoser]
public class JsonReaderBenchmarks
{
    private string _text = "";
    private JSONNode _tree = new JSONClass();
    private JsonDocument? _document;

    /// <summary>"records": objects of mixed members; "integers": an array of arrays of whole numbers.</summary>
    [Params("records", "integers")]
    public string Document { get; set; } = "records";

    [GlobalSetup]
    public void Setup()
    {
        _text = Document == "integers" ? MakeIntegers(1024 * 1024) : MakeDocument(1024 * 1024);
        _tree = JSON.Parse(_text)!;
        _document = JsonDocument.Parse(_text);
    }

    [GlobalCleanup]
    public void Cleanup() => _document?.Dispose();

    [Benchmark(Baseline = true)]
    public int JsonDocumentParse()
    {
        using JsonDocument document = JsonDocument.Parse(_text);
        return document.RootElement.GetArrayLength();
    }

    /// <summary>The platform's node reader as it hands the tree out: nested members are read on first access.</summary>
    [Benchmark]
    public int JsonNodeParse() => JsonNode.Parse(_text)!.AsArray().Count;

    /// <summary>The platform's node reader with every node of the tree read, as the game's reader builds it.</summary>
    [Benchmark]
    public int JsonNodeParseTree() => CountNodes(JsonNode.Parse(_text));

    [Benchmark]
    public int Parse() => JSON.Parse(_text)!.Count;

    [Benchmark]
    public int WriteCompact() => _tree.ToString().Length;

    [Benchmark]
    public int JsonDocumentWrite()
    {
        using var stream = new MemoryStream(_text.Length);
        using (var writer = new Utf8JsonWriter(stream))
        {
            _document!.WriteTo(writer);
        }
        return (int)stream.Length;
    }

    private static int CountNodes(JsonNode? node)
    {
        int count = 1;
        if (node is JsonObject obj)
        {
            foreach (KeyValuePair<string, JsonNode?> member in obj)
            {
                count += CountNodes(member.Value);
            }
        }
        else if (node is JsonArray array)
        {
            foreach (JsonNode? item in array)
            {
                count += CountNodes(item);
            }
        }
        return count;
    }

    /// <summary>An array of rows of whole numbers (small, negative and beyond 32 bits) of about the given size.</summary>
    public static string MakeIntegers(int size)
    {
        var random = new Random(4321);
        var text = new StringBuilder(size + 1024);
        text.Append('[');
        for (int i = 0; text.Length < size; i++)
        {
            text.Append(i > 0 ? ",[" : "[");
            for (int k = 0; k < 16; k++)
            {
                long value = (k % 4) switch
                {
                    0 => random.Next(100),
                    1 => -random.Next(1_000_000),
                    2 => random.Next(),
                    _ => 5_000_000_000L + random.Next(),
                };
                text.Append(k > 0 ? "," : "").Append(value.ToString(CultureInfo.InvariantCulture));
            }
            text.Append(']');
        }
        text.Append(']');
        return text.ToString();
    }

    /// <summary>An array of records (objects, nested arrays, escaped texts, numbers) of about the given size.</summary>
    public static string MakeDocument(int size)
    {
        var random = new Random(1234);
        var text = new StringBuilder(size + 1024);
        text.Append('[');
        for (int i = 0; text.Length < size; i++)
        {
            if (i > 0)
            {
                text.Append(',');
            }
            text.Append("{\"id\":").Append(i)
                .Append(",\"uid\":").Append(5_000_000_000L + i)
                .Append(",\"name\":\"Player \\\"").Append(i).Append("\\\" \\u4e2d\\n\\ttab\"")
                .Append(",\"hp\":").Append((random.NextDouble() * 1000).ToString("R", CultureInfo.InvariantCulture))
                .Append(",\"alive\":").Append(i % 3 == 0 ? "true" : "false")
                .Append(",\"guild\":null")
                .Append(",\"pos\":{\"x\":").Append(random.Next(-1200, 1200))
                .Append(",\"y\":").Append(random.Next(-1200, 1200)).Append('}')
                .Append(",\"items\":[");
            int items = random.Next(0, 6);
            for (int k = 0; k < items; k++)
            {
                text.Append(k > 0 ? "," : "").Append("{\"t\":").Append(random.Next(100)).Append(",\"n\":\"it\\/").Append(k).Append("\"}");
            }
            text.Append("],\"tags\":[\"a\",\"b c\",1.5e3]}");
        }
        text.Append(']');
        return text.ToString();
    }
}
