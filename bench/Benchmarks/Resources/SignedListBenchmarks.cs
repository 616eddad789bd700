using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using GameFrameWork;

namespace Benchmarks.Resources;

/// <summary>
/// What checking a signed server list of 10,000 rows adds to the hot update: the signature check of
/// the stamp and the list (SHA-256 of the bytes and one P-256 verification), against the update's own
/// read of the same list into its tables (the baseline) and a plain SHA-256 of the list's bytes. The
/// check's cost in milliseconds is also printed after its run.
/// </summary>
[ShortRunJob]
[MedianColumn]
public class SignedListBenchmarks
{
    public const int Rows = 10_000;

    private byte[] _stamp = Array.Empty<byte>();
    private byte[] _list = Array.Empty<byte>();
    private string _listText = "";
    private byte[] _signature = Array.Empty<byte>();
    private ECDsa _key = null!;
    private TrustedKeys _trusted = null!;

    [GlobalSetup]
    public void Setup()
    {
        var site = new ServerSite("1.0.2");
        for (int i = 0; i < Rows; i++)
        {
            byte[] content = Encoding.UTF8.GetBytes("content of row " + i);
            if (i % 4 == 0)
            {
                site.Plain("GameData/Set" + (i % 13) + "/file" + i + ".txt", content);
            }
            else
            {
                site.Bundle("Assets/ResourcesData/UI/Part" + i, "ui.part" + i + ".assetbundles", content, zipped: i % 2 == 0);
            }
        }
        _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        _trusted = TrustedKeys.Of(_key);
        _stamp = Encoding.UTF8.GetBytes(site.Stamp);
        _listText = site.ListJson();
        _list = Encoding.UTF8.GetBytes(_listText);
        _signature = ContentSignature.SignatureFile(new[] { _key }, _stamp, _list);
        Engine.Debug.PrintToStandardError = false;
    }

    /// <summary>The update's read of the list: the text into rows, the rows into both tables.</summary>
    [Benchmark(Baseline = true)]
    public int ReadList()
    {
        Serialization? list = GameVersion.instance.ConvertGameVersionString(_listText);
        return GameVersion.instance.ConvertResVO(list).Count + GameVersion.instance.ConvertNotABResVO(list).Count;
    }

    [Benchmark]
    public byte[] Sha256OfList() => SHA256.HashData(_list);

    [Benchmark]
    public string? VerifySignedList()
    {
        string? refused = ContentSignature.Verify(_trusted, _stamp, _list, _signature);
        if (refused != null)
        {
            throw new InvalidOperationException(refused);
        }
        return refused;
    }

    /// <summary>Prints the milliseconds the check adds (the median of 200 checks) beside the list read's.</summary>
    [GlobalCleanup(Target = nameof(VerifySignedList))]
    public void PrintAddedTime()
    {
        double check = MedianMs(() => VerifySignedList());
        double read = MedianMs(() => ReadList());
        Console.WriteLine($"// SignedList: checking the signature of a list of {Rows} rows ({_list.Length} bytes) adds {check:F3} ms; reading the list takes {read:F3} ms ({check / read:P1} of it)");
        _key.Dispose();
    }

    private static double MedianMs(Action run)
    {
        var times = new double[200];
        for (int i = 0; i < times.Length; i++)
        {
            long start = Stopwatch.GetTimestamp();
            run();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[times.Length / 2];
    }
}
