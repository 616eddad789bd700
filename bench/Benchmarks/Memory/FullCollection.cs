using System.Collections;
using GameFrameWork;
using Lunex;

namespace Benchmarks.Memory;

/// <summary>
/// What the runs do before a reading, frame by frame: full collections of both heaps, so that the
/// reading shows what is in use. The interpreter's collection first (a mode's dropped tables still
/// hold their native objects until it runs: a few hundred after the world map), then the runtime's
/// (finalisers queue their script handles, the next frame releases them), the interpreter's again for
/// what those handles kept, and last an aggressive one, which gives the collector's free memory back
/// to the system so that the resident set shows what is in use rather than the collector's budgets.
/// </summary>
public static class FullCollection
{
    public static IEnumerable Frames()
    {
        CollectScripts();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        yield return null;
        yield return null;
        CollectScripts();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private static void CollectScripts()
    {
        LuaState? state = LuaManager.luaSvr?.mainState;
        if (state == null)
        {
            return;
        }
        state.doString("collectgarbage('collect')", "=fullcollection");
        state.ReleaseDestroyedObjects();
    }
}
