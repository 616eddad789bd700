namespace Lunex;

/// <summary>
/// Marks a class that lists script-visible types: it has a public static method "GetBindList"
/// returning an <c>Action&lt;LuaState&gt;[]</c> of registration functions (see <see cref="LuaRegistration"/>).
/// The interpreter server finds such classes in the loaded assemblies and runs their registrations,
/// lower <see cref="order"/> first, while the interpreter starts.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LuaBinderAttribute : Attribute
{
    public LuaBinderAttribute(int order = 0) => this.order = order;

    public int order { get; }
}
