using GameFrameWork;
using Lunex;

namespace Game.Watch;

/// <summary>
/// Loads changed Lua modules again in the running interpreter. A module loaded by require gets its
/// new chunk run; when both versions are tables, the new table takes the old one's data (every value
/// that is no function, so the state the scripts keep survives) and keeps its own functions, the old
/// table forwards every read and write to it (whoever holds the old table sees the new functions),
/// and the module table's entry is replaced; then the module's own "OnReload" runs with the list of
/// changed files, where a module replaces kept state it wants fresh. A chunk that does not compile
/// or fails leaves the old version in place.
/// </summary>
internal sealed class ModuleReloader
{
    private const string ReloadChunk = """
        local loaded, load, pairs, next, type, rawget, rawset, setmetatable, traceback, xpcall, pcall =
          package.loaded, load, pairs, next, type, rawget, rawset, setmetatable, debug.traceback, xpcall, pcall
        local function ismeta(k) return type(k) == 'string' and k:sub(1, 2) == '__' end
        return function(path, source, changed)
          local old = loaded[path]
          if old == nil then return 'notloaded' end
          local chunk, err = load(source, '@' .. path, 't')
          if not chunk then return 'error', err end
          local ok, new = xpcall(chunk, traceback, path)
          if not ok then return 'error', new end
          if new == nil then new = true end
          if type(old) == 'table' and type(new) == 'table' and old ~= new then
            for k, v in pairs(old) do
              if type(v) ~= 'function' and v ~= old and not ismeta(k) then rawset(new, k, v) end
            end
            for k in pairs(old) do old[k] = nil end
            for k, v in pairs(new) do if ismeta(k) then rawset(old, k, v) end end
            pcall(setmetatable, old, { __index = new, __newindex = new,
              __pairs = function() return next, new, nil end, __len = function() return #new end })
          end
          loaded[path] = new
          if type(new) == 'table' and type(rawget(new, 'OnReload')) == 'function' then
            local hooked, why = xpcall(new.OnReload, traceback, changed)
            if not hooked then return 'error', why end
          end
          return 'reloaded'
        end
        """;

    private LuaState? _state;
    private LuaFunction? _reload;

    /// <summary>What a reload did: "reloaded", "notloaded" (no module of that path is loaded) or "error" with the error text.</summary>
    public (string outcome, string? error) Reload(string path, byte[] source, IReadOnlyList<string> changed)
    {
        LuaState? state = LuaManager.luaSvr?.mainState;
        if (state == null || state.isClosed)
        {
            return ("notloaded", null);
        }
        if (!ReferenceEquals(state, _state) || _reload == null)
        {
            _reload?.Dispose();
            _state = state;
            _reload = state.doString(ReloadChunk, "=watch reload") as LuaFunction;
            if (_reload == null)
            {
                return ("error", "the reload function could not be made");
            }
        }
        LuaTable? list = ListOf(state, changed);
        try
        {
            if (!_reload.tryCall(out object? result, out string? error, path, System.Text.Encoding.UTF8.GetString(source), list))
            {
                return ("error", error);
            }
            object?[] values = result as object?[] ?? new[] { result };
            return (values.Length > 0 ? values[0] as string ?? "error" : "error", values.Length > 1 ? values[1] as string : null);
        }
        finally
        {
            list?.Dispose();
        }
    }

    /// <summary>Calls the main table's "OnReload" with the changed files, when the scripts have one.</summary>
    public string? CallMainHook(IReadOnlyList<string> changed)
    {
        LuaState? state = LuaManager.luaSvr?.mainState;
        if (state == null || state.isClosed || LuaManager.mainTable?["OnReload"] is not LuaFunction hook)
        {
            return null;
        }
        using LuaTable? list = ListOf(state, changed);
        bool ok = hook.tryCall(out _, out string? error, LuaManager.mainTable, list);
        hook.Dispose();
        return ok ? null : error;
    }

    // The changed files as a script list (positions 1 to n).
    private static LuaTable? ListOf(LuaState state, IReadOnlyList<string> changed)
    {
        LuaTable? list = state.newTable();
        for (int i = 0; i < changed.Count; i++)
        {
            list?.Set((double)(i + 1), changed[i]);
        }
        return list;
    }
}
