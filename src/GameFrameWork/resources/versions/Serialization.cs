namespace GameFrameWork;

/// <summary>
/// The root object of a resource list: {"abList":[...],"notABList":[...]}. A list read from a text
/// may hold null rows.
/// </summary>
public class Serialization
{
    public List<GameVersionABVO>? abList;

    public List<GameVersionNotABVO>? notABList;

    /// <summary>For the JSON reader: both lists absent until read.</summary>
    public Serialization()
    {
    }

    public Serialization(List<GameVersionABVO>? ab, List<GameVersionNotABVO>? notAB)
    {
        abList = ab;
        notABList = notAB;
    }

    public List<GameVersionABVO>? ToABList() => abList;

    public List<GameVersionNotABVO>? ToNotABList() => notABList;
}
