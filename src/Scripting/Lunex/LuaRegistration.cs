using System.Reflection;
using System.Reflection.Metadata;

namespace Lunex;

/// <summary>Registration functions for the class lists: one function per exposed type.</summary>
public static class LuaRegistration
{
    private const string BinderNamespace = "Lunex";
    private const string BinderName = nameof(LuaBinderAttribute);

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="luaName"/> (default: its full name).</summary>
    public static Action<LuaState> Type<T>(string? luaName = null) => Type(typeof(T), luaName);

    /// <summary>Registers the type under <paramref name="luaName"/> (default: its full name).</summary>
    public static Action<LuaState> Type(Type type, string? luaName = null) => new TypeRegistration(type, luaName).Run;

    /// <summary>One registration function per type, each under its full name, in the given order.</summary>
    public static Action<LuaState>[] Types(params Type[] types) => types.Select(t => Type(t)).ToArray();

    /// <summary>The type a registration function of <see cref="Type(System.Type, string?)"/> registers, else null.</summary>
    public static Type? RegisteredType(Action<LuaState> registration) => (registration.Target as TypeRegistration)?.type;

    /// <summary>
    /// Reads what the scripts will see of each type of <paramref name="registrations"/> (the reflection
    /// behind a registration, the costly part of it) on a worker thread, in list order, so that the
    /// registrations themselves, run later on the interpreter's thread, find it done. The work stops
    /// early once <paramref name="cancel"/> is set; what it read stays valid (it does not depend on a state).
    /// </summary>
    public static Task Prepare(IReadOnlyList<Action<LuaState>> registrations, CancellationToken cancel = default)
    {
        Type[] types = registrations.Select(RegisteredType).OfType<Type>().Where(t => !t.IsEnum).ToArray();
        if (types.Length == 0)
        {
            return Task.CompletedTask;
        }
        return Task.Factory.StartNew(() =>
        {
            foreach (Type type in types)
            {
                if (cancel.IsCancellationRequested)
                {
                    return;
                }
                try
                {
                    TypeBinding.For(type);
                }
                catch (Exception)
                {
                    // The registration on the interpreter's thread meets the same failure and reports it.
                }
            }
        }, cancel, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    // The binder search done ahead (DiscoverAhead), taken by the next Discover.
    private static Shared.WorkAhead<Found>? _ahead;

    /// <summary>
    /// Readies the binder search of <see cref="Discover"/> ahead of the interpreter's start and returns
    /// it, for the caller to run on a worker thread (the binder lists name hundreds of types, which load
    /// then). The next <see cref="Discover"/> takes its result, and reports its problems then, when no
    /// assembly that can hold binders loaded since; otherwise, or when the search failed, it searches
    /// itself; when the search has not begun by then, it does it.
    /// </summary>
    public static Action DiscoverAhead()
    {
        var ahead = new Shared.WorkAhead<Found>(Search);
        Volatile.Write(ref _ahead, ahead);
        return ahead.Run;
    }

    /// <summary>The registration lists of every [LuaBinder] class in the loaded assemblies, in binder order.</summary>
    public static List<Action<LuaState>> Discover()
    {
        Found found = TakeAhead() ?? Search();
        foreach (string problem in found.problems)
        {
            LuaState.errorDelegate(problem);
        }
        // A list of the caller's own: a search ahead is taken once, but its lists stay with it.
        return found.registrations.ToList();
    }

    /// <summary>The search done ahead when it succeeded and would still find the same; null otherwise.</summary>
    private static Found? TakeAhead()
    {
        Shared.WorkAhead<Found>? ahead = Interlocked.Exchange(ref _ahead, null);
        if (ahead == null)
        {
            return null;
        }
        try
        {
            Found found = ahead.Take();
            return found.StillComplete() ? found : null;
        }
        catch (Exception)
        {
            // The search ahead failed: the search here meets the same and reports it.
            return null;
        }
    }

    private static Found Search()
    {
        var problems = new List<string>();
        var binders = new List<(int Order, string Name, Action<LuaState>[] List)>();
        var looked = new HashSet<Assembly>();
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            looked.Add(assembly);
            if (assembly.IsDynamic || !References(assembly))
            {
                continue;
            }
            foreach (System.Type t in BinderCandidates(assembly))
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
                    problems.Add(t.FullName + " is marked as a binder but has no static GetBindList() returning Action<LuaState>[]");
                }
            }
        }
        var registrations = binders.OrderBy(b => b.Order).ThenBy(b => b.Name, StringComparer.Ordinal).SelectMany(b => b.List).ToList();
        return new Found(registrations, problems, looked);
    }

    /// <summary>A binder search: its registrations, the problems it met and the assemblies it looked at.</summary>
    private sealed record Found(List<Action<LuaState>> registrations, List<string> problems, HashSet<Assembly> looked)
    {
        /// <summary>Whether a search now would find the same: no assembly that can hold binders loaded since.</summary>
        public bool StillComplete()
        {
            foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (!looked.Contains(assembly) && !assembly.IsDynamic && References(assembly))
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>
    /// The assembly's types that carry an attribute named like the binder marker, found in its metadata
    /// without loading its other types; all its types when the metadata cannot be read.
    /// </summary>
    private static unsafe IEnumerable<System.Type> BinderCandidates(Assembly assembly)
    {
        if (!assembly.TryGetRawMetadata(out byte* blob, out int length))
        {
            return AllTypes(assembly);
        }
        var reader = new MetadataReader(blob, length);
        var found = new List<System.Type>();
        foreach (TypeDefinitionHandle handle in reader.TypeDefinitions)
        {
            TypeDefinition definition = reader.GetTypeDefinition(handle);
            if (!HasBinderAttribute(reader, definition))
            {
                continue;
            }
            string? name = Shared.MetadataTypeNames.FullName(reader, definition);
            System.Type? type = name == null ? null : assembly.GetType(name, throwOnError: false);
            if (type != null)
            {
                found.Add(type);
            }
        }
        return found;
    }

    private static bool HasBinderAttribute(MetadataReader reader, TypeDefinition definition)
    {
        foreach (CustomAttributeHandle handle in definition.GetCustomAttributes())
        {
            EntityHandle constructor = reader.GetCustomAttribute(handle).Constructor;
            EntityHandle owner = constructor.Kind switch
            {
                HandleKind.MemberReference => reader.GetMemberReference((MemberReferenceHandle)constructor).Parent,
                HandleKind.MethodDefinition => reader.GetMethodDefinition((MethodDefinitionHandle)constructor).GetDeclaringType(),
                _ => default,
            };
            (StringHandle name, StringHandle space) = owner.Kind switch
            {
                HandleKind.TypeReference => (reader.GetTypeReference((TypeReferenceHandle)owner).Name, reader.GetTypeReference((TypeReferenceHandle)owner).Namespace),
                HandleKind.TypeDefinition => (reader.GetTypeDefinition((TypeDefinitionHandle)owner).Name, reader.GetTypeDefinition((TypeDefinitionHandle)owner).Namespace),
                _ => (default, default),
            };
            if (!name.IsNil && reader.StringComparer.Equals(name, BinderName) && reader.StringComparer.Equals(space, BinderNamespace))
            {
                return true;
            }
        }
        return false;
    }

    private static System.Type[] AllTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null).ToArray()!;
        }
    }

    private static bool References(Assembly assembly)
    {
        string self = typeof(LuaRegistration).Assembly.GetName().Name!;
        return assembly.GetName().Name == self || assembly.GetReferencedAssemblies().Any(a => a.Name == self);
    }

    /// <summary>One type's registration; a class of its own so that <see cref="Prepare"/> can see the type.</summary>
    private sealed class TypeRegistration(Type type, string? luaName)
    {
        public readonly Type type = type;

        public void Run(LuaState state) => state.RegisterType(type, luaName);
    }
}
