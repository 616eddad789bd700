using System.Collections.Concurrent;
using System.Reflection;

namespace Lunex;

internal enum BindingKind
{
    Class,
    Enum,
    Array,
    Opaque,
}

/// <summary>
/// What the scripts may use of one native type: its public constructors, static and instance
/// methods (overloads grouped by name), fields, properties, a one-argument indexer and operators.
/// Built once per type by reflection and shared by all states; the methods of a name are read when
/// the scripts first look the name up.
/// </summary>
internal sealed class TypeBinding
{
    // Each type is read once even when a worker reads ahead of the interpreter's thread (LuaRegistration.Prepare).
    private static readonly ConcurrentDictionary<Type, Lazy<TypeBinding>> Cache = new();
    private static readonly IdTable<TypeBinding> Ids = new(64);

    /// <summary>Objects whose type is not registered: they cross back to native code but expose nothing.</summary>
    public static readonly TypeBinding Opaque = new(typeof(object), BindingKind.Opaque);

    /// <summary>Arrays: "Length" and zero-based integer indexing.</summary>
    public static readonly TypeBinding Arrays = new(typeof(Array), BindingKind.Array);

    public readonly int Id;
    public readonly Type Type;
    public readonly BindingKind Kind;
    // Method groups are read by name on the first lookup from the scripts: the bound types have thousands
    // of public methods, the scripts use a few hundred. A name without bindable methods is kept as null.
    private readonly ConcurrentDictionary<string, Lazy<MethodGroup?>> _instanceMethods = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Lazy<MethodGroup?>> _staticMethods = new(StringComparer.Ordinal);
    public readonly Dictionary<string, MemberAccessor> InstanceMembers = new(StringComparer.Ordinal);
    public readonly Dictionary<string, MemberAccessor> StaticMembers = new(StringComparer.Ordinal);
    public readonly Dictionary<string, MethodGroup> Operators = new(StringComparer.Ordinal);
    public MethodGroup? Constructors;
    public PropertyInfo? Indexer;
    public ArgConverter? IndexerKey;
    public ArgConverter? IndexerValue;

    private static readonly (string Clr, string Meta)[] OperatorNames =
    {
        ("op_Addition", "__add"), ("op_Subtraction", "__sub"), ("op_Multiply", "__mul"),
        ("op_Division", "__div"), ("op_Modulus", "__mod"), ("op_UnaryNegation", "__unm"),
        ("op_LessThan", "__lt"), ("op_LessThanOrEqual", "__le"),
    };

    private TypeBinding(Type type, BindingKind kind)
    {
        Type = type;
        Kind = kind;
        Id = Ids.Add(this);
    }

    public static TypeBinding ById(int id) => Ids[id];

    public static TypeBinding For(Type type) =>
        Cache.GetOrAdd(type, static t => new Lazy<TypeBinding>(() => Build(t), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    private static TypeBinding Build(Type type)
    {
        if (type.IsEnum)
        {
            return new TypeBinding(type, BindingKind.Enum);
        }
        var b = new TypeBinding(type, BindingKind.Class);
        b.Reflect();
        return b;
    }

    private void Reflect()
    {
        foreach (var (clr, meta) in OperatorNames)
        {
            if (StaticMethod(clr) is { } group)
            {
                Operators[meta] = group;
            }
        }

        foreach (FieldInfo f in Type.GetFields(All))
        {
            if (!BindableType(f.FieldType))
            {
                continue;
            }
            var target = f.IsStatic ? StaticMembers : InstanceMembers;
            target.TryAdd(f.Name, new MemberAccessor(f));
        }
        IEnumerable<PropertyInfo> props = Type.GetProperties(All);
        if (Type.IsInterface)
        {
            props = props.Concat(Type.GetInterfaces().SelectMany(i => i.GetProperties()));
        }
        foreach (PropertyInfo p in props.OrderByDescending(p => Depth(p.DeclaringType)))
        {
            if (!BindableType(p.PropertyType))
            {
                continue;
            }
            ParameterInfo[] index = p.GetIndexParameters();
            if (index.Length == 1)
            {
                if (Indexer == null && BindableType(index[0].ParameterType) && p.GetMethod?.IsPublic == true)
                {
                    Indexer = p;
                    IndexerKey = ArgConverter.For(index[0].ParameterType);
                    IndexerValue = ArgConverter.For(p.PropertyType);
                }
                continue;
            }
            if (index.Length > 0)
            {
                continue;
            }
            MethodInfo? accessor = p.GetMethod ?? p.SetMethod;
            if (accessor == null)
            {
                continue;
            }
            var target = accessor.IsStatic ? StaticMembers : InstanceMembers;
            target.TryAdd(p.Name, new MemberAccessor(p));
        }

        if (!Type.IsAbstract && !Type.IsInterface)
        {
            var ctors = Type.GetConstructors(BindingFlags.Public | BindingFlags.Instance)
                .Where(Bindable).Cast<MethodBase>().ToList();
            if (ctors.Count > 0 || Type.IsValueType)
            {
                Constructors = new MethodGroup(Type, ".ctor", true, ctors);
            }
        }
    }

    private const BindingFlags All = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>The instance methods of that name, or null when the type has none the scripts can call.</summary>
    public MethodGroup? InstanceMethod(string name) => MethodNamed(_instanceMethods, name, false);

    /// <summary>The static methods of that name, or null when the type has none the scripts can call.</summary>
    public MethodGroup? StaticMethod(string name) => MethodNamed(_staticMethods, name, true);

    private MethodGroup? MethodNamed(ConcurrentDictionary<string, Lazy<MethodGroup?>> groups, string name, bool isStatic)
    {
        if (Kind != BindingKind.Class)
        {
            return null;
        }
        // Made once even when two threads look the name up together.
        return groups.GetOrAdd(name, n => new Lazy<MethodGroup?>(() => ReflectMethods(n, isStatic), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    private MethodGroup? ReflectMethods(string name, bool isStatic)
    {
        IEnumerable<MethodInfo> methods = Type.GetMember(name, MemberTypes.Method, All).OfType<MethodInfo>();
        if (Type.IsInterface)
        {
            methods = methods.Concat(Type.GetInterfaces().SelectMany(i => i.GetMember(name, MemberTypes.Method, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static).OfType<MethodInfo>()));
        }
        var list = new List<MethodBase>();
        // Most derived first, so that an override or a new method hides the base's of the same signature.
        foreach (MethodInfo m in methods.OrderByDescending(m => Depth(m.DeclaringType)))
        {
            // GetMember reads a trailing '*' as a wildcard: keep the exact name only.
            if (m.Name != name || m.IsStatic != isStatic || m.IsGenericMethodDefinition || !Bindable(m))
            {
                continue;
            }
            if (!list.Any(existing => SameSignature(existing, m)))
            {
                list.Add(m);
            }
        }
        return list.Count == 0 ? null : new MethodGroup(Type, name, isStatic, list);
    }

    private static int Depth(Type? t)
    {
        int d = 0;
        for (; t != null; t = t.BaseType)
        {
            d++;
        }
        return d;
    }

    private static bool Bindable(MethodBase m) =>
        m.GetParameters().All(p => BindableType(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType))
        && (m is not MethodInfo mi || BindableType(mi.ReturnType) || mi.ReturnType == typeof(void));

    private static bool BindableType(Type t) =>
        !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters && !t.IsFunctionPointer;

    private static bool SameSignature(MethodBase a, MethodBase b)
    {
        ParameterInfo[] pa = a.GetParameters();
        ParameterInfo[] pb = b.GetParameters();
        if (pa.Length != pb.Length)
        {
            return false;
        }
        for (int i = 0; i < pa.Length; i++)
        {
            if (pa[i].ParameterType != pb[i].ParameterType)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The name scripts see for the type in messages: its full name with nested types joined by ".".</summary>
    public string DisplayName => Kind switch
    {
        BindingKind.Opaque => "object",
        BindingKind.Array => "array",
        _ => ScriptName(Type),
    };

    /// <summary>The default script name of a type: its full name with nested types joined by ".".</summary>
    public static string ScriptName(Type type) => (type.FullName ?? type.Name).Replace('+', '.');
}
