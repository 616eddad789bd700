/*
 * Lets a script table act as a scene: each lifecycle step runs the native base first, then the
 * table's function of the same name, if there is one. Init also registers the table's per-frame
 * functions with the Lua side, and BeforeDispose unregisters them. With a null table only the base
 * steps run.
 */
using GameFrameWork;
using Lunex;

/// <summary>A scene defined by the scripts: every step is forwarded to the scene's script table.</summary>
public class LuaScene : SceneBase
{
    public LuaTable? luatable;

    /// <summary>
    /// Looked up once at construction, so a function the script assigns later is not picked up.
    /// </summary>
    private readonly LuaFunction? _luaUpdateFun;
    private readonly LuaFunction? _luaFixUpdateFun;

    public LuaScene(LuaTable? table, string name) : base(name)
    {
        luatable = table;
        if (table != null)
        {
            _luaUpdateFun = table["Update"] as LuaFunction;
            _luaFixUpdateFun = table["FixedUpdate"] as LuaFunction;
        }
    }

    public override void BeforeInit(bool isSameScene)
    {
        base.BeforeInit(isSameScene);
        CallMethod("BeforeInit", isSameScene);
    }

    public override void Init(bool isSameScene)
    {
        base.Init(isSameScene);
        if (luatable == null)
        {
            return;
        }
        if (_luaUpdateFun != null)
        {
            Call(LuaManager.addLuaUpdate, _luaUpdateFun, luatable);
        }
        if (_luaFixUpdateFun != null)
        {
            Call(LuaManager.addLuaFixedUpdate, _luaFixUpdateFun, luatable);
        }
        CallMethod("Init", isSameScene);
    }

    public override void BeforeDispose(bool isSameScene)
    {
        base.BeforeDispose(isSameScene);
        if (luatable == null)
        {
            return;
        }
        if (_luaUpdateFun != null)
        {
            // Removal passes only the table, so luatable must still be the one Init registered.
            Call(LuaManager.removeLuaUpdate, luatable);
        }
        if (_luaFixUpdateFun != null)
        {
            Call(LuaManager.removeLuaFixedUpdate, luatable);
        }
        CallMethod("BeforeDispose", isSameScene);
    }

    public override void Dispose(bool isSameScene)
    {
        base.Dispose(isSameScene);
        CallMethod("Dispose", isSameScene);
    }

    private void CallMethod(string name, bool isSameScene)
    {
        // Looked up afresh on each call; a missing or non-function entry is skipped.
        if (luatable?[name] is LuaFunction function)
        {
            try
            {
                // The table goes first as the script's self: Init with true becomes Init(table,
                // true).
                Call(function, luatable, isSameScene);
            }
            finally
            {
                // Runs even if the script throws, releasing the reference this lookup obtained.
                function.Dispose();
            }
        }
    }

    private static void Call(LuaFunction? function, params object?[] args)
    {
        if (function != null)
        {
            LuaCallResult.Release(function.call(args));
        }
    }
}
