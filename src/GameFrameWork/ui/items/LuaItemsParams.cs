/// <summary>A script-driven item with nothing of its own; behaves exactly like <see cref="LuaItems"/>.</summary>
public class LuaItemsParams : LuaItems
{
}
