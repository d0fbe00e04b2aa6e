-- Runs once per state, before anything else. Receives the failure sentinel and raw C# functions,
-- returns the helpers the C# side keeps in the registry.
local S, rawlog = ...
local error, select, pcall, type, tostring, rawget, rawset, setmetatable, getmetatable =
      error, select, pcall, type, tostring, rawget, rawset, setmetatable, getmetatable
local concat, traceback = table.concat, debug.traceback

-- A C# function reports failure as (S, message); raise it here, on the Lua side, at the caller's level.
local function check(a, ...)
  if a == S then error((...), 2) end
  return a, ...
end

local function wrap(f)
  return function(...) return check(f(...)) end
end

-- For functions with at most one result: no vararg pass on the way back.
local function wrap1(f)
  return function(...)
    local r, m = f(...)
    if r == S then error(m, 2) end
    return r
  end
end

-- Fixed-arity wrappers: faster than the vararg ones; extra arguments are dropped, as Lua does for
-- its own functions.
local fixed = {
  [0] = function(f) return function() local r, m = f() if r == S then error(m, 2) end return r end end,
  function(f) return function(a) local r, m = f(a) if r == S then error(m, 2) end return r end end,
  function(f) return function(a, b) local r, m = f(a, b) if r == S then error(m, 2) end return r end end,
  function(f) return function(a, b, c) local r, m = f(a, b, c) if r == S then error(m, 2) end return r end end,
  function(f) return function(a, b, c, d) local r, m = f(a, b, c, d) if r == S then error(m, 2) end return r end end,
  function(f) return function(a, b, c, d, e) local r, m = f(a, b, c, d, e) if r == S then error(m, 2) end return r end end,
}
local function wrapn(f, n) return fixed[n](f) end

local log = wrap(rawlog)

local function handler(e)
  if type(e) ~= "string" then
    local ok, s = pcall(tostring, e)
    e = ok and s or "(error object is a " .. type(e) .. " value)"
  end
  return { e, traceback("", 2) }
end

print = function(...)
  local n = select("#", ...)
  local t = {}
  for i = 1, n do t[i] = tostring((select(i, ...))) end
  log(0, concat(t, "\t"))
end

-- LuaJIT propagates an error raised by a finalizer into whatever code triggered the collection step,
-- which may be a C# callback: every finalizer set from Lua runs under pcall.
local guarded = setmetatable({}, { __mode = "k" })
local function guard(f)
  if type(f) ~= "function" or guarded[f] then return f end
  local g = function(o)
    local ok, err = pcall(f, o)
    if not ok then
      local okt, text = pcall(tostring, err)
      pcall(log, 2, "error in __gc: " .. (okt and type(text) == "string" and text or "(error object is not a string)"))
    end
  end
  guarded[g] = true
  return g
end

local function guardmt(mt)
  if type(mt) == "table" then
    local gc = rawget(mt, "__gc")
    if gc ~= nil then rawset(mt, "__gc", guard(gc)) end
  end
  return mt
end

local gcsetter = { __newindex = function(t, k, v)
  if k == "__gc" then v = guard(v) end
  rawset(t, k, v)
end }

local newproxy0 = newproxy
newproxy = function(x)
  local p = newproxy0(x)
  if x == true then setmetatable(getmetatable(p), gcsetter) end
  return p
end

local dsetmt = debug.setmetatable
debug.setmetatable = function(o, mt) return dsetmt(o, guardmt(mt)) end

local ffi = require("ffi")
local ffigc, metatype = ffi.gc, ffi.metatype
ffi.gc = function(cd, f) return ffigc(cd, f ~= nil and guard(f) or f) end
ffi.metatype = function(ct, mt) return metatype(ct, guardmt(mt)) end

local function index(t, k) return t[k] end
local function newindex(t, k, v) t[k] = v end

return wrap, wrap1, handler, guard, index, newindex, wrapn
