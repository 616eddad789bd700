using BenchmarkDotNet.Attributes;
using Engine;
using GameFrameWork;

namespace Benchmarks.UI;

/// <summary>
/// A chat of 200 messages with colours, emoji and links in 200 rich labels: laying all of them out
/// from scratch (parse, measure, break, place), and showing them again from the layout cache.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class RichTextBenchmarks
{
    private EngineLoop? _loop;
    private readonly List<RichLabel> _labels = new();
    /// <summary>
    /// Message 10 gets colour C2 and emoji 2 (10 % 9 + 1) and card id 10. The index inside the text
    /// makes all messages differ, so no two labels share the same string.
    /// </summary>
    private readonly string[] _messages = Enumerable.Range(0, 200).Select(i =>
        "[#C" + (i % 9 + 1) + "]Player" + i + "[#CEND]: hello there [#" + (i % 9 + 1) + "] see "
        + "[#C2][#LINK({\"key\":\"card\",\"params\":{\"id\":" + i + "}})]my card[#LEND][#CEND] and some more words to wrap " + i).ToArray();

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop(new ManualClock(), new NullBackend(1280, 720));
        // A static switch that outlives the loop, so Cleanup sets it back to true.
        UIRect.perObjectUpdate = false;
        // A colour value ending in 3 gives "#33AA33".
        RichLabelManager.rowSource = (table, attribute, value) => table == "ChatColor"
            ? new Dictionary<string, object?> { ["color"] = "#33AA" + value[^1] + value[^1] }
            : new Dictionary<string, object?> { ["spriteName"] = "e" + value, ["baseKey"] = value, ["emojiSize"] = "[24,24]" };
        var root = new GameObject("UI Root") { layer = 5 };
        root.AddComponent<UIRoot>();
        for (int i = 0; i < _messages.Length; i++)
        {
            var go = new GameObject("Msg" + i) { layer = 5 };
            go.transform.SetParent(root.transform, false);
            RichLabel label = go.AddComponent<RichLabel>();
            label.SetWidth(360);
            _labels.Add(label);
        }
        ShowAll();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop?.Dispose();
        UIRect.perObjectUpdate = true;
    }

    private void ShowAll()
    {
        for (int i = 0; i < _labels.Count; i++)
        {
            _labels[i].SetText(_messages[i], "chat");
        }
    }

    [Benchmark]
    public void LayOutFromScratch()
    {
        // Clearing is part of the measured time.
        RichLabelManager.intance.ClearAllCache();
        ShowAll();
    }

    [Benchmark]
    public void ShowAgainFromCache() => ShowAll();
}
