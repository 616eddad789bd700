using Engine;

/// <summary>A tag the scripts read from a clicked city object.</summary>
public class CityClickType : Behaviour
{
    public string TypeName = "";
}
