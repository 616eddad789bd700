/// <summary>One text parameter as a record: a plain value, or a data table's row id and column.</summary>
public class LocationParmVO
{
    public string? tableName;
    public string? id;
    public string? tableKey;
    public string? numberValue;

    public LocationParmVO()
    {
    }

    public LocationParmVO(string? name, string? tableId, string? tableKyetmp, string? number)
    {
        tableName = name;
        id = tableId;
        tableKey = tableKyetmp;
        numberValue = number;
    }
}
