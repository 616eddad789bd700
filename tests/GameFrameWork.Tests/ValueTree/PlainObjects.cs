using System.Collections;

namespace GameFrameWork.Tests.ValueTree;

public enum Rank
{
    Private,
    Captain,
}

/// <summary>A plain object with one public member of every kind the converters handle.</summary>
public sealed class Soldier
{
    public int hp;
    public long power;
    public double speed;
    public float scale;
    public bool alive;
    public string? name;
    public Rank rank;
    public Weapon? weapon;
    public List<int> levels = new();
    public Hashtable? extra;

    public int Armor { get; set; }

    public string? Title { get; set; }

    public int ReadOnlyLevel => hp * 2;
}

public sealed class Weapon
{
    public string? kind;
    public int damage;
}

/// <summary>Typed lists of every element kind.</summary>
public sealed class Roster
{
    public List<int> ints = new();
    public List<long> longs = new();
    public List<double> doubles = new();
    public List<bool> flags = new();
    public List<float> floats = new();
    public List<string> names = new();
    public List<Weapon> weapons = new();
    public List<List<int>> grid = new();
    public List<object> anything = new();
    public ArrayList untyped = new();
}

/// <summary>Members without a value yet, which nested data must fill.</summary>
public sealed class Camp
{
    public Weapon? weapon;
    public List<int>? ids;
    public object? payload;
    public Weapon? Spare { get; set; }
}

/// <summary>Static fields are written with the instance ones.</summary>
public sealed class Settings
{
    public static int version = 3;
    public const string Kind = "settings";
    public readonly int fixedValue = 9;
    public string? label;
}

/// <summary>A type whose only instance is reachable from itself through a static field.</summary>
public sealed class Registry
{
    public static readonly Registry instance = new();
    public int count = 1;
}

[Serializable]
public sealed class Node
{
    public string? name;
    public Node? next;
    public List<int> values = new();
    private int _secret;
    [NonSerialized] public int cache;

    public int Secret
    {
        get => _secret;
        set => _secret = value;
    }
}

public sealed class NotSerializable
{
    public int x;
}
