/*
 * Holds ResourceListReader.Read and ReadPackageList to the behaviour of JsonUtility.FromJson,
 * which acts as the reference. Outcome reduces the result of either side to one string, so a list,
 * a null and a refusal can be compared by plain equality. The same comparison runs over fixed
 * texts and over mutated ones, which is why no text carries an expected value: what counts is that
 * both sides agree, not whether the text is valid.
 */
using Engine;
using GameFrameWork;
using HostileInput;

namespace GameFrameWork.Tests.Resources;

/// <summary>The direct readers of the resource list and the installed-package list give what the general JSON utility gives, for good and bad texts alike.</summary>
public sealed class ResourceListReaderTests
{
    /// <summary>
    /// All six members hold values other than their defaults, so a reader that drops or swaps one
    /// changes the outcome.
    /// </summary>
    private const string Row = "{\"pathName\":\"p\",\"guidName\":\"g.assetbundles\",\"abHash\":\"h\",\"md5\":\"M\",\"size\":7,\"dynamic\":true}";

    public static TheoryData<string> Texts => new()
    {
        ResourceListTests.TwoRowList,
        "",
        "   \n\t",
        "null",
        " {} ",
        "{\"abList\":[],\"notABList\":[]}",
        "{\"abList\":null,\"notABList\":[null]}",
        "{\"abList\":[null," + Row + "]}",
        // Members missing, null, escaped, repeated, differently cased or unknown (of any shape).
        "{\"abList\":[{}],\"notABList\":[{\"pathName\":null,\"md5\":null}]}",
        "{\"abList\":[{\"pathName\":\"a\\u00e9\\\"\\\\\\/\\n\",\"gu\\u0069dName\":\"x\"}]}",
        "{\"abList\":[" + Row + "],\"abList\":[{\"pathName\":\"second\"}]}",
        "{\"ABLIST\":[" + Row + "],\"abList\":[{\"PathName\":\"q\",\"Size\":3}]}",
        "{\"extra\":{\"a\":[1,2,{\"b\":null}],\"c\":\"d\"},\"abList\":[{\"more\":[[[]]],\"size\":-4}],\"n\":1.5e3}",
        // Numbers and flags.
        "{\"abList\":[{\"size\":2147483647},{\"size\":-2147483648},{\"size\":0},{\"size\":-0}]}",
        "{\"abList\":[{\"size\":2147483648}]}",
        "{\"abList\":[{\"size\":1.0}]}",
        "{\"abList\":[{\"size\":1e2}]}",
        "{\"abList\":[{\"size\":\"7\"}]}",
        "{\"abList\":[{\"size\":null}]}",
        "{\"abList\":[{\"dynamic\":null}]}",
        "{\"abList\":[{\"dynamic\":\"true\"}]}",
        "{\"abList\":[{\"dynamic\":1}]}",
        "{\"abList\":[{\"md5\":5}]}",
        "{\"abList\":[{\"md5\":[]}]}",
        // Wrong shapes and broken texts.
        "[]",
        "5",
        "\"text\"",
        "true",
        "{\"abList\":{}}",
        "{\"abList\":[1]}",
        "{\"abList\":[[]]}",
        "{\"abList\":\"x\"}",
        "{",
        "{\"abList\":[",
        "{\"abList\":[" + Row,
        "{\"abList\":[]}}",
        "{\"abList\":[]} {}",
        "{\"abList\":[],}",
        "{\"abList\":[" + Row + ",]}",
        "{/* note */\"abList\":[]}",
        "{'abList':[]}",
        "{abList:[]}",
        "\uFEFF{\"abList\":[]}",
        "{\"abList\":[{\"pathName\":\"\\uD800\"}]}",
        "{\"abList\":[{\"pathName\":\"\\x\"}]}",
        "{\"abList\":[{\"pathName\":\"line\nbreak\"}]}",
        "{\"k\":" + new string('[', 70) + new string(']', 70) + "}",
    };

    // The installed-package list: the texts above with its member name, and some of its own.
    public static TheoryData<string> PackageListTexts()
    {
        var texts = new TheoryData<string>
        {
            "{\"data\":[" + Row + "," + Row.Replace("\"g.assetbundles\"", "\"h.assetbundles\"") + "]}",
            "{\"data\":null}",
            "{\"data\":[null]}",
            "{\"data\":[]} ",
            "{\"data\":[{\"guidName\":\"a\"}],\"data\":[{\"guidName\":\"b\"}]}",
            "{\"Data\":[" + Row + "]}",
            "{\"abList\":[" + Row + "]}",
            "{\"data\":[" + Row + "]",
        };
        // Only the exact quoted name is replaced, so the member written ABLIST keeps its name in
        // the package list texts.
        foreach (string text in Texts)
        {
            texts.Add(text.Replace("\"abList\"", "\"data\"", StringComparison.Ordinal));
        }
        return texts;
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void Reads_what_the_general_utility_reads(string text) =>
        Assert.Equal(Outcome(JsonUtility.FromJson<Serialization>, text), Outcome(ResourceListReader.Read, text));

    [Theory]
    [MemberData(nameof(PackageListTexts))]
    public void Reads_the_installed_package_list_as_the_general_utility_does(string text) =>
        Assert.Equal(Outcome(JsonUtility.FromJson<PackageDecompress>, text), Outcome(ResourceListReader.ReadPackageList, text));

    [Fact]
    public void Mutated_lists_read_the_same_as_with_the_general_utility()
    {
        // The starting text holds a null row, an escaped letter A and an unknown member, so that
        // mutations also reach those paths of the reader.
        string sample = "{\"abList\":[" + Row + ",null," + Row.Replace("\"p\"", "\"Assets/ResourcesData/UI/\\u0041tlas\"") + "],"
            + "\"notABList\":[{\"pathName\":\"GameData/x.txt\",\"md5\":\"BB\",\"size\":3,\"dynamic\":false}],\"other\":{\"x\":[1,true]}}";
        // Differing texts are gathered instead of asserted one at a time, so a failing run reports
        // them together. The seeds are fixed so that a failure can be repeated.
        var differing = new List<string>();
        foreach (string text in Mutator.TextMutants(sample, 3000, seed: 32))
        {
            if (Outcome(JsonUtility.FromJson<Serialization>, text) != Outcome(ResourceListReader.Read, text))
            {
                differing.Add(text);
            }
        }
        string packages = "{\"data\":[" + Row + ",null,{\"pathName\":\"Assets/x\",\"guidName\":\"x.assetbundles\",\"dynamic\":false}],\"other\":[1]}";
        foreach (string text in Mutator.TextMutants(packages, 1500, seed: 33))
        {
            if (Outcome(JsonUtility.FromJson<PackageDecompress>, text) != Outcome(ResourceListReader.ReadPackageList, text))
            {
                differing.Add(text);
            }
        }
        Assert.Empty(differing);
    }

    [Fact]
    public void An_error_says_where_the_text_went_wrong()
    {
        var error = Assert.Throws<ArgumentException>(() => ResourceListReader.Read("{\"abList\":[{\"size\":\"7\"}]}"));

        Assert.StartsWith("JSON parse error: ", error.Message, StringComparison.Ordinal);
        // Counted from zero, the opening part up to the bracket fills bytes 0 to 10 and the row's
        // start with its size name and colon fills 11 to 18, so the quoted 7 begins at byte 19.
        Assert.Contains("byte 19", error.Message, StringComparison.Ordinal);
    }

    /// <summary>The list as compact JSON, "null", or "error" for a text refused with an ArgumentException.</summary>
    private static string Outcome<T>(Func<string?, T?> read, string text)
        where T : class
    {
        // Only an ArgumentException counts as a refusal. Any other exception leaves this method
        // and fails the test, even if both sides would throw it.
        try
        {
            T? list = read(text);
            // Writing the list back as JSON makes the comparison one of content and not of object
            // identity.
            return list == null ? "null" : JsonUtility.ToJson(list);
        }
        catch (ArgumentException)
        {
            return "error";
        }
    }
}
