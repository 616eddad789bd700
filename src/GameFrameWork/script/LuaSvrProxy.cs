using Engine;
using Lunex;

namespace GameFrameWork;

/// <summary>
/// The component of the interpreter's proxy object "LuaSvrProxy": steps its interpreter server once
/// per frame (the initialisation over frames, then the release of handles dropped off the main thread).
/// </summary>
public sealed class LuaSvrProxy : Behaviour
{
    [NonSerialized]
    public LuaSvr? server;

    public override void Update() => server?.Step();
}
