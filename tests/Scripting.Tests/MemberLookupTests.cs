using Lunex;
using Scripting.Tests.Support;

namespace Scripting.Tests;

/// <summary>
/// Which native field or property a name reaches when the type has several of that name (read when the
/// scripts first use the name): a field before a property, the most derived property, static and
/// instance members of one name each on their side, and the indexer only for what no member answers.
/// </summary>
public class MemberLookupTests
{
    public class Shelf
    {
        public static string tag = "static field";
        public int size = 1;
        public virtual string Label => "shelf";
        public string Kind => "base kind";
        public int count = 2;
    }

    public class Cupboard : Shelf
    {
        private readonly Dictionary<string, string> _items = new() { ["cup"] = "blue" };

        public new string tag => "instance property";
        public override string Label => "cupboard";
        public new string Kind => "derived kind";
        // Hides the base's field by name only: the field is still the one the scripts reach.
        public new int count => 20;

        public string this[string key]
        {
            get => _items.TryGetValue(key, out string? v) ? v : "none";
            set => _items[key] = value;
        }
    }

    private static ScriptHost Host() => new(LuaRegistration.Type<Cupboard>("Cupboard"), LuaRegistration.Type<Shelf>("Shelf"));

    public static TheoryData<string, object> Reads => new()
    {
        { "return Cupboard().Label", "cupboard" },
        { "return Cupboard().Kind", "derived kind" },
        { "return Shelf().Kind", "base kind" },
        { "return Cupboard().tag", "instance property" },
        { "return Cupboard.tag", "static field" },
        { "return Cupboard().size", 1.0 },
        { "return Cupboard().count", 2.0 },
        { "return Cupboard().cup", "blue" },
        { "return Cupboard()['plate']", "none" },
        { "local c = Cupboard() c.plate = 'white' return c.plate", "white" },
        { "local c = Cupboard() c.size = 5 return c.size + Cupboard().size", 6.0 },
        // The second read of a name takes the kept answer.
        { "local c = Cupboard() local a = c.Kind return a .. ',' .. c.Kind .. ',' .. Shelf().Kind", "derived kind,derived kind,base kind" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void A_name_reaches_the_member_it_always_did(string code, object expected)
    {
        using var host = Host();
        Assert.Equal(expected, host.Eval(code));
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "Cupboard().Label = 'x'", "cannot be assigned" },
        { "return Cupboard.size", "'size' is not a static member" },
        { "Cupboard.Kind = 'x'", "'Kind' is not a static field or property" },
        { "return Shelf().cup", "'cup' is not a member" },
        { "Shelf().cup = 1", "'cup' is not an assignable member" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Names_no_member_answers_are_refused(string code, string error)
    {
        using var host = Host();
        Assert.Contains(error, host.Fail(code));
    }
}
