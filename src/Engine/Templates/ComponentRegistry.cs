using System.Reflection;

namespace Engine;

/// <summary>
/// Component types by name for templates and scenes: explicitly registered names first, then every
/// component type of the loaded assemblies by full name, then by simple name.
/// </summary>
public static class ComponentRegistry
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> Registered = new(StringComparer.Ordinal);
    private static Dictionary<string, Type>? _byFullName;
    private static Dictionary<string, List<Type>>? _bySimpleName;
    private static int _scannedAssemblies;
    private static readonly List<Assembly> ExtraAssemblies = new();

    public static void Register<T>() where T : Component => Register(typeof(T));

    public static void Register(Type type) => Register(type.Name, type);

    /// <summary>Registers a type under a name; a later registration of the name replaces the earlier one.</summary>
    public static void Register(string name, Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.FullName} is not a component type.", nameof(type));
        }
        lock (Gate)
        {
            Registered[name] = type;
        }
    }

    /// <summary>
    /// Makes sure an assembly's component types are found by name, even before any of its types was used
    /// (assemblies load lazily, and only loaded ones are scanned).
    /// </summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            if (!ExtraAssemblies.Contains(assembly))
            {
                ExtraAssemblies.Add(assembly);
                _byFullName = null;
            }
        }
    }

    /// <summary>The component type of that name, or null (logged) when none or several types match.</summary>
    public static Type? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        lock (Gate)
        {
            if (Registered.TryGetValue(name, out Type? type))
            {
                return type;
            }
            Scan();
            if (_byFullName!.TryGetValue(name, out type))
            {
                return type;
            }
            if (_bySimpleName!.TryGetValue(name, out List<Type>? candidates))
            {
                if (candidates.Count == 1)
                {
                    return candidates[0];
                }
                Debug.LogError($"The component name \"{name}\" is ambiguous: {string.Join(", ", candidates.Select(t => t.FullName))}.");
                return null;
            }
            return null;
        }
    }

    private static void Scan()
    {
        Assembly[] assemblies = AppDomain.CurrentDomain.GetAssemblies().Union(ExtraAssemblies).ToArray();
        if (_byFullName != null && assemblies.Length == _scannedAssemblies)
        {
            return;
        }
        var byFull = new Dictionary<string, Type>(StringComparer.Ordinal);
        var bySimple = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (Assembly assembly in assemblies)
        {
            if (assembly.IsDynamic)
            {
                continue;
            }
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t != null).Select(t => t!).ToArray();
            }
            foreach (Type t in types)
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t))
                {
                    continue;
                }
                if (t.FullName != null)
                {
                    byFull[t.FullName] = t;
                }
                if (!bySimple.TryGetValue(t.Name, out List<Type>? list))
                {
                    bySimple[t.Name] = list = new List<Type>();
                }
                list.Add(t);
            }
        }
        _byFullName = byFull;
        _bySimpleName = bySimple;
        _scannedAssemblies = assemblies.Length;
    }
}
