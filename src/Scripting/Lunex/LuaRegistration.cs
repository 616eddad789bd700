namespace Lunex;

/// <summary>Registration functions for the class lists: one function per exposed type.</summary>
public static class LuaRegistration
{
    /// <summary>Registers <typeparamref name="T"/> under <paramref name="luaName"/> (default: its full name).</summary>
    public static Action<LuaState> Type<T>(string? luaName = null) => state => state.RegisterType(typeof(T), luaName);

    /// <summary>Registers the type under <paramref name="luaName"/> (default: its full name).</summary>
    public static Action<LuaState> Type(Type type, string? luaName = null) => state => state.RegisterType(type, luaName);

    /// <summary>One registration function per type, each under its full name, in the given order.</summary>
    public static Action<LuaState>[] Types(params Type[] types) => types.Select(t => Type(t)).ToArray();

    /// <summary>The registration lists of every [LuaBinder] class in the loaded assemblies, in binder order.</summary>
    public static List<Action<LuaState>> Discover()
    {
        var binders = new List<(int Order, string Name, Action<LuaState>[] List)>();
        foreach (System.Reflection.Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic || !References(assembly))
            {
                continue;
            }
            System.Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (System.Reflection.ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t != null).ToArray()!;
            }
            foreach (System.Type t in types)
            {
                if (t.GetCustomAttributes(typeof(LuaBinderAttribute), false).FirstOrDefault() is not LuaBinderAttribute marker)
                {
                    continue;
                }
                if (t.GetMethod("GetBindList", System.Type.EmptyTypes)?.Invoke(null, null) is Action<LuaState>[] list)
                {
                    binders.Add((marker.order, t.FullName ?? t.Name, list));
                }
                else
                {
                    LuaState.errorDelegate(t.FullName + " is marked as a binder but has no static GetBindList() returning Action<LuaState>[]");
                }
            }
        }
        return binders.OrderBy(b => b.Order).ThenBy(b => b.Name, StringComparer.Ordinal).SelectMany(b => b.List).ToList();
    }

    private static bool References(System.Reflection.Assembly assembly)
    {
        string self = typeof(LuaRegistration).Assembly.GetName().Name!;
        return assembly.GetName().Name == self || assembly.GetReferencedAssemblies().Any(a => a.Name == self);
    }
}
