namespace Lunex;

/// <summary>The Lua sources the binding runs in every new interpreter.</summary>
internal static class LuaScripts
{
    /// <summary>
    /// Helpers kept in the registry. Native functions never raise interpreter errors themselves (an
    /// error jumping over managed frames is not allowed); they return the private marker ERR and
    /// a message, and the wrapper made by <c>wrap</c> raises the error from the script side. The
    /// marker is always compared with rawequal: a returned table with an __eq metamethod is a value.
    /// </summary>
    public const string Bootstrap = @"
local ERR = ...
local select, error, type, tostring, pairs, pcall, rawequal = select, error, type, tostring, pairs, pcall, rawequal
local traceback = debug.traceback

local function check(...)
  if rawequal((...), ERR) then error(select(2, ...), 2) end
  return ...
end

local function wrap(f)
  return function(...) return check(f(...)) end
end

-- Wrappers of a fixed shape avoid the cost of varargs: n arguments (-1: any number), and
-- kind 0 (no result), 1 (one result) or 2 (any number of results).
local rawload, concat = load, table.concat
local factories = {}
local function wrapn(f, n, kind)
  local key = n * 4 + kind
  local factory = factories[key]
  if factory == nil then
    local p = '...'
    if n >= 0 then
      local names = {}
      for i = 1, n do names[i] = 'a' .. i end
      p = concat(names, ', ')
    end
    local body
    if kind == 0 then
      body = 'local e, m = f(' .. p .. ') if rawequal(e, ERR) then error(m, 2) end'
    elseif kind == 1 then
      body = 'local v, m = f(' .. p .. ') if rawequal(v, ERR) then error(m, 2) end return v'
    else
      body = 'return check(f(' .. p .. '))'
    end
    factory = rawload('local f, ERR, check, error, rawequal = ... return function(' .. p .. ') ' .. body .. ' end', '=wrap', 't')
    factories[key] = factory
  end
  return factory(f, ERR, check, error, rawequal)
end

local function wrapall(t)
  for k, f in pairs(t) do
    if type(f) == 'function' then t[k] = wrap(f) end
  end
  return t
end

local function msgh(e)
  if type(e) ~= 'string' then
    local ok, s = pcall(tostring, e)
    e = ok and s or ('(error object is a ' .. type(e) .. ' value)')
  end
  return traceback(e, 2)
end

local function get(t, k) return t[k] end
local function set(t, k, v) t[k] = v end

local function instanceMeta(name, M, getm, setm, gc, tostr, eq, callobj, ops)
  local mt = { __name = name }
  mt.__index = function(self, k)
    local m = M[k]
    if m ~= nil then return m end
    local v, e = getm(self, k)
    if rawequal(v, ERR) then error(e, 2) end
    return v
  end
  mt.__newindex = function(self, k, v)
    local e, m = setm(self, k, v)
    if rawequal(e, ERR) then error(m, 2) end
  end
  mt.__gc = gc
  mt.__tostring = function(self) return check(tostr(self)) end
  mt.__eq = function(a, b) return check(eq(a, b)) end
  mt.__call = function(...) return check(callobj(...)) end
  for k, f in pairs(ops) do
    if k == '__unm' then
      mt[k] = function(a) return check(f(a)) end -- the operand comes twice; the operator takes one
    else
      mt[k] = wrap(f)
    end
  end
  return mt
end

local function classMeta(name, sget, sset, ctor)
  local mt = { __name = name }
  mt.__index = function(t, k)
    local v, e = sget(t, k)
    if rawequal(v, ERR) then error(e, 2) end
    return v
  end
  mt.__newindex = function(t, k, v)
    local e, m = sset(t, k, v)
    if rawequal(e, ERR) then error(m, 2) end
  end
  mt.__call = function(t, ...) return check(ctor(...)) end
  return mt
end

return { check = check, wrap = wrap, wrapn = wrapn, wrapall = wrapall, msgh = msgh, get = get, set = set,
         instanceMeta = instanceMeta, classMeta = classMeta }
";

    /// <summary>
    /// The names of the older interpreter version that the game scripts use, and the sandbox of the
    /// loading functions: chunks load as text only, modules and files come through the binding's
    /// script loader, native modules cannot be loaded.
    /// </summary>
    public const string Prelude = @"
local searcher, fileloader, check, logline, resolvefile, wrap, rawexit = ...
local math, type, tonumber, select, error = math, type, tonumber, select, error
local rawload = load

-- 32-bit bit operations with the results of the older 'bit' library (signed 32-bit numbers).
local function tobit(x)
  if type(x) ~= 'number' then
    local n = tonumber(x)
    if n == nil then error(""bad argument to bit operation (number expected, got "" .. type(x) .. "")"", 3) end
    x = n
  end
  local i = math.tointeger(x)
  if i == nil then
    x = math.floor(x)
    if x ~= x or x == math.huge or x == -math.huge then return 0 end
    i = math.tointeger(math.fmod(x, 4294967296.0))
    if i == nil then return 0 end
  end
  i = i & 0xFFFFFFFF
  if i >= 0x80000000 then i = i - 0x100000000 end
  return i
end

local function u32(x) return tobit(x) & 0xFFFFFFFF end

bit = {}
bit.tobit = tobit
function bit.bnot(x) return tobit(~u32(x)) end
function bit.band(x, ...)
  local r = u32(x)
  for i = 1, select('#', ...) do r = r & u32((select(i, ...))) end
  return tobit(r)
end
function bit.bor(x, ...)
  local r = u32(x)
  for i = 1, select('#', ...) do r = r | u32((select(i, ...))) end
  return tobit(r)
end
function bit.bxor(x, ...)
  local r = u32(x)
  for i = 1, select('#', ...) do r = r ~ u32((select(i, ...))) end
  return tobit(r)
end
function bit.lshift(x, n) return tobit(u32(x) << (u32(n) & 31)) end
function bit.rshift(x, n) return tobit(u32(x) >> (u32(n) & 31)) end
function bit.arshift(x, n)
  -- the sign bits above bit 31 of the 64-bit value shift in from the left
  return tobit(tobit(x) >> (u32(n) & 31))
end
function bit.rol(x, n)
  local v, s = u32(x), u32(n) & 31
  return tobit((v << s) | (v >> (32 - s)))
end
function bit.ror(x, n)
  local v, s = u32(x), u32(n) & 31
  return tobit((v >> s) | (v << (32 - s)))
end
function bit.tohex(x, n)
  n = n or 8
  local up = n < 0
  if up then n = -n end
  if n > 8 then n = 8 end
  local v = u32(x) & ((1 << (4 * n)) - 1)
  return string.format(up and ('%0' .. n .. 'X') or ('%0' .. n .. 'x'), v)
end

unpack = table.unpack

-- print goes to the host's log.
local tostring, concat = tostring, table.concat
function print(...)
  local n = select('#', ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  logline(concat(parts, '\t'))
end

load = function(chunk, name, mode, ...)
  if select('#', ...) > 0 then return rawload(chunk, name, 't', ...) end
  return rawload(chunk, name, 't')
end

function loadstring(s, name)
  return load(s, name)
end

function loadfile(name)
  return check(fileloader(name))
end

function dofile(name)
  local f, err = loadfile(name)
  if f == nil then error(err, 2) end
  return f()
end

package.loadlib = nil
package.cpath = ''

-- Scripts never start processes (downloaded scripts included).
os.execute = nil
io.popen = nil

-- Scripts reach only the files the host's resolver allows (LuaState.fileResolver); the path it answers
-- is the one opened. A refused path is an error at the calling line. The rest of os and io stays.
local rawopen, rawlines, rawinput, rawoutput, rawremove, rawrename = io.open, io.lines, io.input, io.output, os.remove, os.rename

local function place(fname, argn, path, write)
  local t = type(path)
  if t == 'number' then
    path = '' .. path
  elseif t ~= 'string' then
    error(""bad argument #"" .. argn .. "" to '"" .. fname .. ""' (string expected, got "" .. t .. "")"", 3)
  end
  local full, why = resolvefile(path, write, fname)
  if full == nil then error(why, 3) end
  return full
end

local function isname(f) local t = type(f) return t == 'string' or t == 'number' end

function io.open(path, mode)
  local m = mode
  if m == nil then m = 'r' end
  if type(m) ~= 'string' then error(""bad argument #2 to 'io.open' (string expected, got "" .. type(m) .. "")"", 2) end
  return rawopen(place('io.open', 1, path, m:find('[wa+]') ~= nil), mode)
end

function io.lines(path, ...)
  if path == nil then return rawlines(nil, ...) end
  return rawlines(place('io.lines', 1, path, false), ...)
end

function io.input(f)
  if isname(f) then return rawinput(place('io.input', 1, f, false)) end
  return rawinput(f)
end

function io.output(f)
  if isname(f) then return rawoutput(place('io.output', 1, f, true)) end
  return rawoutput(f)
end

function os.remove(path)
  return rawremove(place('os.remove', 1, path, true))
end

function os.rename(from, to)
  return rawrename(place('os.rename', 1, from, true), place('os.rename', 2, to, true))
end

-- The program ends through the host's quit, so that its shutdown runs; the quit comes at the end of the
-- frame, and os.exit returns.
os.exit = wrap(rawexit)

-- The debug library would hand out the functions kept above (upvalues, locals, the registry, hooks
-- that see every call): only the traceback and the stack and function information stay.
-- getinfo leaves out the function itself ('f'): a running C function (a raw load reading its chunk
-- from a function) must not be handed out either.
local rawgetinfo, traceback = debug.getinfo, debug.traceback
local function getinfo(a, b, c)
  local onthread = type(a) == 'thread'
  local f, what
  if onthread then f, what = b, c else f, what = a, b end
  if what == nil then what = 'nSltur' end
  if type(what) ~= 'string' then error(""bad argument to 'getinfo' (string expected, got "" .. type(what) .. "")"", 2) end
  what = what:gsub('[f>]', '')
  local t
  if onthread then
    t = rawgetinfo(a, f, what)
  else
    -- a level counts from the caller: this function's own frame is one more (no tail call here)
    if type(f) == 'number' then f = f + 1 end
    t = rawgetinfo(f, what)
  end
  return t
end
debug = { traceback = traceback, getinfo = getinfo }
package.loaded.debug = debug
package.searchers[2] = function(name) return check(searcher(name)) end
package.searchers[3] = nil
package.searchers[4] = nil
";
}
