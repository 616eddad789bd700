using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Loader;

namespace Engine.Tests;

/// <summary>
/// Component names found in assemblies that load after the registry was first asked: each test
/// writes small assemblies of its own (unique names, so tests running beside it see none of them)
/// and loads them into a context of their own (the registry keeps what it found, so none is unloaded).
/// </summary>
public sealed class ComponentRegistryTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "component-registry-" + Guid.NewGuid().ToString("N"));
    private readonly string _tag = "T" + Guid.NewGuid().ToString("N")[..10];
    private readonly List<AssemblyLoadContext> _contexts = new();

    public ComponentRegistryTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    [Fact]
    public void A_name_that_found_nothing_is_answered_once_an_assembly_holding_it_loads()
    {
        string simple = "March" + _tag;
        Assert.Null(ComponentRegistry.Find(simple));
        Assert.Null(ComponentRegistry.Find("Late." + simple));

        Assembly late = Load(Emit("Late" + _tag, b =>
        {
            Define(b, "Late." + simple, typeof(Behaviour));
            Define(b, "Late.Plan" + _tag, typeof(Behaviour), TypeAttributes.Abstract);
            Define(b, "Late.Note" + _tag, typeof(object));
        }));

        Type found = late.GetType("Late." + simple, throwOnError: true)!;
        Assert.Same(found, ComponentRegistry.Find(simple));
        Assert.Same(found, ComponentRegistry.Find("Late." + simple));
        // An abstract component type and a type that is no component are not components by name.
        Assert.Null(ComponentRegistry.Find("Plan" + _tag));
        Assert.Null(ComponentRegistry.Find("Late.Note" + _tag));
        Assert.Contains(late, ComponentRegistry.IndexedAssemblies());
    }

    [Fact]
    public void A_simple_name_in_a_second_assembly_becomes_ambiguous_while_full_names_still_answer()
    {
        string simple = "Twin" + _tag;
        Assembly first = Load(Emit("First" + _tag, b => Define(b, "First." + simple, typeof(Behaviour))));
        Assert.Same(first.GetType("First." + simple), ComponentRegistry.Find(simple));

        Assembly second = Load(Emit("Second" + _tag, b => Define(b, "Second." + simple, typeof(Behaviour))));
        Assert.Null(ComponentRegistry.Find(simple));
        Assert.Same(first.GetType("First." + simple), ComponentRegistry.Find("First." + simple));
        Assert.Same(second.GetType("Second." + simple), ComponentRegistry.Find("Second." + simple));
    }

    [Fact]
    public void An_assembly_that_refers_only_to_a_component_assembly_is_searched_too()
    {
        Assembly basis = Load(Emit("Basis" + _tag, b => Define(b, "Basis.Unit" + _tag, typeof(Behaviour))));
        Type unit = basis.GetType("Basis.Unit" + _tag, throwOnError: true)!;
        string derived = Emit("Derived" + _tag, b => Define(b, "Derived.Archer" + _tag, unit));

        // The derived assembly refers to the basis assembly alone, not to the engine.
        Assembly archers = Load(derived, basis);
        Assert.DoesNotContain(archers.GetReferencedAssemblies(), a => a.Name == typeof(Component).Assembly.GetName().Name);
        Assert.Same(archers.GetType("Derived.Archer" + _tag), ComponentRegistry.Find("Archer" + _tag));
    }

    [Fact]
    public void Only_assemblies_that_can_hold_components_are_searched_each_once()
    {
        Assert.NotNull(ComponentRegistry.Find("Camera"));
        Assembly[] indexed = ComponentRegistry.IndexedAssemblies();
        Assert.Contains(typeof(Component).Assembly, indexed);
        Assert.Contains(typeof(ComponentRegistryTests).Assembly, indexed);
        Assert.DoesNotContain(indexed, a => a.GetName().Name is "System.Private.CoreLib" or "System.Runtime" or "System.Linq" or "xunit.core");
        Assert.Equal(indexed.Length, indexed.Distinct().Count());
    }

    private static void Define(PersistedAssemblyBuilder builder, string fullName, Type parent, TypeAttributes extra = 0)
    {
        ModuleBuilder module = builder.GetDynamicModule(builder.GetName().Name!) ?? builder.DefineDynamicModule(builder.GetName().Name!);
        TypeBuilder type = module.DefineType(fullName, TypeAttributes.Public | TypeAttributes.Class | extra, parent);
        type.DefineDefaultConstructor(MethodAttributes.Public);
        type.CreateType();
    }

    /// <summary>Writes an assembly of that name whose types <paramref name="define"/> makes; its file.</summary>
    private string Emit(string name, Action<PersistedAssemblyBuilder> define)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        builder.DefineDynamicModule(name);
        define(builder);
        string file = Path.Combine(_folder, name + ".dll");
        builder.Save(file);
        return file;
    }

    /// <summary>Loads the file into a new context that finds <paramref name="known"/> (and the engine's) by name.</summary>
    private Assembly Load(string file, params Assembly[] known)
    {
        var context = new AssemblyLoadContext("component-registry-" + _tag + "-" + _contexts.Count, isCollectible: false);
        context.Resolving += (_, name) => known.FirstOrDefault(a => a.GetName().Name == name.Name);
        _contexts.Add(context);
        return context.LoadFromAssemblyPath(file);
    }
}
