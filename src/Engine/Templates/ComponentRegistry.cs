using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;

namespace Engine;

/// <summary>
/// Component types by name for templates and scenes: explicitly registered names first, then every
/// component type of the loaded assemblies by full name, then by simple name.
/// Each loaded assembly is indexed once, when it is first needed after it loaded, and only when it can
/// hold components (it is the engine's or refers to one that can): the index holds the names of its
/// concrete, non-generic types, read from its metadata without loading them; a name's candidates are
/// loaded when it is looked up, and the answer is kept until another assembly is indexed.
/// </summary>
public static class ComponentRegistry
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> Registered = new(StringComparer.Ordinal);

    // Assemblies that loaded (or were registered) and are not looked at yet; filled on the loading thread.
    private static readonly ConcurrentQueue<Assembly> Arrived = new();
    private static bool _tookLoaded;

    private static readonly HashSet<Assembly> Seen = new();
    private static readonly HashSet<string> HoldingNames = new(StringComparer.Ordinal);
    // Assemblies that cannot hold components as far as the indexed ones tell, with the names they refer to.
    private static readonly List<(Assembly assembly, string[] references)> Waiting = new();
    private static readonly List<Assembly> Indexed = new();
    private static readonly Dictionary<string, List<(Assembly assembly, string fullName)>> ByFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<(Assembly assembly, string fullName)>> BySimpleName = new(StringComparer.Ordinal);
    // Answers of names looked up since the last assembly was indexed: the type, or null with the ambiguity (if any).
    private static readonly Dictionary<string, (Type? type, string? ambiguity)> Answers = new(StringComparer.Ordinal);

    static ComponentRegistry()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) => Arrived.Enqueue(e.LoadedAssembly);
    }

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
    /// (assemblies load lazily, and only loaded ones are indexed).
    /// </summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        Arrived.Enqueue(assembly);
    }

    /// <summary>The component type of that name, or null (logged) when none or several types match.</summary>
    public static Type? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        (Type? type, string? ambiguity) answer;
        lock (Gate)
        {
            if (Registered.TryGetValue(name, out Type? registered))
            {
                return registered;
            }
            TakeArrivals();
            if (!Answers.TryGetValue(name, out answer))
            {
                answer = Resolve(name);
                Answers[name] = answer;
            }
        }
        if (answer.ambiguity != null)
        {
            Debug.LogError(answer.ambiguity);
        }
        return answer.type;
    }

    /// <summary>The assemblies indexed so far, in the order they were indexed.</summary>
    internal static Assembly[] IndexedAssemblies()
    {
        lock (Gate)
        {
            TakeArrivals();
            return Indexed.ToArray();
        }
    }

    private static (Type? type, string? ambiguity) Resolve(string name)
    {
        if (ByFullName.TryGetValue(name, out var byFull))
        {
            // As with one table filled assembly by assembly, a full name found in several assemblies is the last one's.
            for (int i = byFull.Count - 1; i >= 0; i--)
            {
                if (Load(byFull[i]) is Type type)
                {
                    return (type, null);
                }
            }
        }
        if (!BySimpleName.TryGetValue(name, out var bySimple))
        {
            return (null, null);
        }
        var matches = new List<Type>();
        foreach (var candidate in bySimple)
        {
            if (Load(candidate) is Type type)
            {
                matches.Add(type);
            }
        }
        return matches.Count switch
        {
            0 => (null, null),
            1 => (matches[0], null),
            _ => (null, $"The component name \"{name}\" is ambiguous: {string.Join(", ", matches.Select(t => t.FullName))}."),
        };
    }

    /// <summary>The candidate's type when it loads and is a concrete component type, else null.</summary>
    private static Type? Load((Assembly assembly, string fullName) candidate)
    {
        Type? type;
        try
        {
            type = candidate.assembly.GetType(candidate.fullName, throwOnError: false);
        }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
        return type != null && !type.IsAbstract && !type.IsGenericTypeDefinition && typeof(Component).IsAssignableFrom(type) ? type : null;
    }

    private static void TakeArrivals()
    {
        if (!_tookLoaded)
        {
            _tookLoaded = true;
            // Those loaded before the load event was watched; any seen twice is looked at once.
            foreach (Assembly loaded in AppDomain.CurrentDomain.GetAssemblies())
            {
                Consider(loaded);
            }
        }
        while (Arrived.TryDequeue(out Assembly? assembly))
        {
            Consider(assembly);
        }
    }

    private static void Consider(Assembly assembly)
    {
        if (assembly.IsDynamic || !Seen.Add(assembly))
        {
            return;
        }
        string[] references;
        try
        {
            references = assembly.GetReferencedAssemblies().Select(a => a.Name ?? "").ToArray();
        }
        catch (Exception e) when (e is FileLoadException or BadImageFormatException)
        {
            return;
        }
        if (assembly != typeof(Component).Assembly && !references.Any(HoldingNames.Contains))
        {
            Waiting.Add((assembly, references));
            return;
        }
        Index(assembly);
        // An assembly that refers only to this one (not to the engine) may hold components too.
        for (int i = 0; i < Waiting.Count; i++)
        {
            if (Waiting[i].references.Any(HoldingNames.Contains))
            {
                Assembly now = Waiting[i].assembly;
                Waiting.RemoveAt(i);
                Index(now);
                i = -1;
            }
        }
    }

    private static void Index(Assembly assembly)
    {
        Indexed.Add(assembly);
        if (assembly.GetName().Name is string name)
        {
            HoldingNames.Add(name);
        }
        // A new assembly can answer a name that found nothing, or make a simple name ambiguous.
        Answers.Clear();
        foreach (string fullName in ConcreteTypeNames(assembly))
        {
            int cut = Math.Max(fullName.LastIndexOf('.'), fullName.LastIndexOf('+'));
            Add(ByFullName, fullName, (assembly, fullName));
            Add(BySimpleName, fullName[(cut + 1)..], (assembly, fullName));
        }
    }

    private static void Add(Dictionary<string, List<(Assembly, string)>> table, string key, (Assembly, string) candidate)
    {
        if (!table.TryGetValue(key, out var list))
        {
            table[key] = list = new List<(Assembly, string)>(1);
        }
        list.Add(candidate);
    }

    /// <summary>The full names (nested types with '+') of the assembly's concrete, non-generic types.</summary>
    private static unsafe IEnumerable<string> ConcreteTypeNames(Assembly assembly)
    {
        if (!assembly.TryGetRawMetadata(out byte* blob, out int length))
        {
            return FromReflection(assembly);
        }
        var reader = new MetadataReader(blob, length);
        var names = new List<string>();
        foreach (TypeDefinitionHandle handle in reader.TypeDefinitions)
        {
            TypeDefinition type = reader.GetTypeDefinition(handle);
            if ((type.Attributes & TypeAttributes.Abstract) != 0 || type.GetGenericParameters().Count > 0)
            {
                continue;
            }
            string? full = Shared.MetadataTypeNames.FullName(reader, type);
            if (full != null)
            {
                names.Add(full);
            }
        }
        return names;
    }

    private static IEnumerable<string> FromReflection(Assembly assembly)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        return types.Where(t => t is { IsAbstract: false, IsGenericTypeDefinition: false, FullName: not null }).Select(t => t!.FullName!);
    }
}
