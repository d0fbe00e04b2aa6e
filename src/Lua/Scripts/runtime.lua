-- The binding runtime's start-up script: value types, global events, routines and the class machinery
-- the C# side fills in. Receives the engine-log function; returns the runtime table.
local log = ...
local rawget, rawset, setmetatable, getmetatable, type, error, tostring, select, pcall, xpcall =
      rawget, rawset, setmetatable, getmetatable, type, error, tostring, select, pcall, xpcall
local sqrt, acos, asin, atan2, sin, cos, abs, min, max, floor, pi =
      math.sqrt, math.acos, math.asin, math.atan2, math.sin, math.cos, math.abs, math.min, math.max, math.floor, math.pi
local traceback = debug.traceback
local create, resume, yield, running, status = coroutine.create, coroutine.resume, coroutine.yield, coroutine.running, coroutine.status
local Rad2Deg, Deg2Rad = 180 / pi, pi / 180

local R = {}
local records
-- the metatables of bound objects: a userdata carrying one holds a handle of this runtime
local known = setmetatable({}, { __mode = "k" })
R.known = known

---------------------------------------------------------------------------------------------------
-- classes of bound host types

-- The C# side builds the member tables (functions it pushed) and asks for the metatables here.
-- With fill (a type whose members the C# side binds on first use) the class table's own accesses bind them
-- first, and the third result is the function that does (the C# side calls it before an object of the type
-- reaches Lua).
function R.defineType(name, base, members, getters, setters, sget, sset, cls, gc, eq, tostr, callable, itemget, itemset, len, fill)
  -- instances look up methods first, then getters: `index` holds the methods, and false where a getter
  -- of this class hides a method of the same name further up
  local index = {}
  for k, v in pairs(members) do index[k] = v end
  for k in pairs(getters) do index[k] = false end
  if base then
    setmetatable(index, { __index = base.index })
    setmetatable(getters, { __index = base.getters })
    setmetatable(members, { __index = base.members })
    setmetatable(setters, { __index = base.setters })
    setmetatable(sget, { __index = base.sget })
    setmetatable(sset, { __index = base.sset })
  end
  local mt = {
    __name = name,
    __gc = gc,
    __eq = eq,
    __tostring = tostr,
    __index = function(o, k)
      local v = index[k]
      if v then return v end
      v = getters[k]
      if v ~= nil then return v(o) end
      return nil
    end,
    __newindex = function(o, k, v)
      local s = setters[k]
      if s == nil then error("field or property '" .. tostring(k) .. "' of " .. name .. " does not exist or is read-only", 2) end
      s(o, v)
    end,
  }
  if callable then mt.__call = function(o, ...) return index.Invoke(o, ...) end end
  if itemget then
    -- arrays, lists (0-based) and dictionaries: members first, then elements
    mt.__index = function(o, k)
      local v = index[k]
      if v then return v end
      v = getters[k]
      if v ~= nil then return v(o) end
      return itemget(o, k)
    end
    mt.__newindex = function(o, k, v)
      local s = setters[k]
      if s == nil then return itemset(o, k, v) end
      s(o, v)
    end
    mt.__len = len
  end
  local record
  local function ready()
    if fill == nil then return end
    local f = fill
    fill = nil
    f()
    for k, v in pairs(members) do index[k] = v end
    for k in pairs(getters) do index[k] = false end
    if R.interpreted then R.swapRecord(record, true) end
  end
  setmetatable(cls, {
    __index = function(t, k)
      if fill ~= nil then
        ready()
        local v = rawget(t, k)
        if v ~= nil then return v end
      end
      local g = sget[k]
      if g ~= nil then return g() end
      return members[k]
    end,
    __newindex = function(t, k, v)
      if fill ~= nil then
        ready()
        if rawget(t, k) ~= nil then return rawset(t, k, v) end
      end
      local s = sset[k]
      if s == nil then error("static field or property '" .. tostring(k) .. "' of " .. name .. " does not exist or is read-only", 2) end
      s(v)
    end,
    __call = function(_, ...)
      if fill ~= nil then ready() end
      local new = members.New
      if new == nil then error(name .. " has no constructor", 2) end
      return new(...)
    end,
    __tostring = function() return name end,
  })
  known[mt] = true
  record = { index = index, members = members, getters = getters, setters = setters, sget = sget, sset = sset, cls = cls, name = name, base = base }
  records[cls] = record
  if R.interpreted then R.swapRecord(record, true) end
  if fill ~= nil then return mt, record, ready end
  return mt, record
end

-- The direct (FFI) wrappers of simple members pay off in compiled code only: the interpreter runs an FFI
-- call slower than an ordinary C function. While the whole JIT is off (jit.off() without arguments) the
-- member tables hold the ordinary functions instead; jit.on() puts the wrappers back.
local slowOf = setmetatable({}, { __mode = "k" }) -- wrapper → its ordinary function (filled by the wrappers' makers)
local fastOf = {}                                  -- ordinary function → its wrapper
R.slowOf = slowOf
R.interpreted = false

local function swapped(v, toSlow)
  if toSlow then
    local s = slowOf[v]
    if s then fastOf[s] = v end
    return s
  end
  return fastOf[v]
end

local function swapTable(t, toSlow)
  for k, v in next, t do
    if type(v) == "function" then
      local r = swapped(v, toSlow)
      if r then rawset(t, k, r) end
    end
  end
end

function R.swapRecord(record, toSlow)
  swapTable(record.members, toSlow)
  swapTable(record.index, toSlow)
  swapTable(record.getters, toSlow)
end

local function swapAll(toSlow)
  if R.interpreted == toSlow then return end
  R.interpreted = toSlow
  for _, record in next, records do R.swapRecord(record, toSlow) end
end

if type(jit) == "table" and type(jit.on) == "function" and type(jit.off) == "function" then
  local on, off = jit.on, jit.off
  jit.off = function(...)
    if select("#", ...) == 0 then swapAll(true) end
    return off(...)
  end
  jit.on = function(...)
    if select("#", ...) == 0 then swapAll(false) end
    return on(...)
  end
end

-- vantor.name(cls) / vantor.base(cls): a class table's Lua name and its base class table
records = setmetatable({}, { __mode = "k" })
vantor = vantor or {}
function vantor.name(cls) local r = records[cls] return r and r.name end
function vantor.base(cls) local r = records[cls] return r and r.base and r.base.cls end

---------------------------------------------------------------------------------------------------
-- value types

local function valuetype(name, methods, props)
  local mt = { __name = name }
  mt.__index = function(t, k)
    local m = methods[k]
    if m ~= nil then return m end
    local p = props[k]
    if p ~= nil then return p(t) end
    return nil
  end
  local cls = setmetatable(methods, {
    __call = function(_, ...) return methods.New(...) end,
    __index = function(_, k)
      local c = rawget(props, "static_" .. k)
      if c ~= nil then return c() end
      return nil
    end,
  })
  return mt, cls
end

-- Vector3
local V3m, V3p = {}, {}
local V3mt, Vector3 = valuetype("Vector3", V3m, V3p)
-- the value constructors keep their result in a local: a tail call of setmetatable cannot end a compiled
-- trace that returns to an interpreted caller, so the trace would be abandoned every time
local function v3(x, y, z) local v = setmetatable({ x = x, y = y, z = z }, V3mt) return v end
function V3m.New(x, y, z) return v3(x or 0, y or 0, z or 0) end
function V3m.Set(v, x, y, z) v.x, v.y, v.z = x or 0, y or 0, z or 0 end
function V3m.Get(v) return v.x, v.y, v.z end
function V3m.Clone(v) return v3(v.x, v.y, v.z) end
function V3m.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function V3m.Cross(a, b) return v3(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function V3m.Magnitude(v) return sqrt(v.x * v.x + v.y * v.y + v.z * v.z) end
function V3m.SqrMagnitude(v) return v.x * v.x + v.y * v.y + v.z * v.z end
function V3m.Distance(a, b) local x, y, z = a.x - b.x, a.y - b.y, a.z - b.z return sqrt(x * x + y * y + z * z) end
function V3m.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return v3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
function V3m.LerpUnclamped(a, b, t) return v3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t) end
function V3m.Normalize(v)
  local m = sqrt(v.x * v.x + v.y * v.y + v.z * v.z)
  if m > 1e-5 then v.x, v.y, v.z = v.x / m, v.y / m, v.z / m else v.x, v.y, v.z = 0, 0, 0 end
  return v
end
function V3m.Scale(a, b) return v3(a.x * b.x, a.y * b.y, a.z * b.z) end
function V3m.Max(a, b) return v3(max(a.x, b.x), max(a.y, b.y), max(a.z, b.z)) end
function V3m.Min(a, b) return v3(min(a.x, b.x), min(a.y, b.y), min(a.z, b.z)) end
function V3m.Angle(a, b)
  local d = sqrt(V3m.SqrMagnitude(a) * V3m.SqrMagnitude(b))
  if d < 1e-15 then return 0 end
  return acos(min(max(V3m.Dot(a, b) / d, -1), 1)) * Rad2Deg
end
function V3m.MoveTowards(a, b, d)
  local x, y, z = b.x - a.x, b.y - a.y, b.z - a.z
  local m = sqrt(x * x + y * y + z * z)
  if m <= d or m == 0 then return v3(b.x, b.y, b.z) end
  return v3(a.x + x / m * d, a.y + y / m * d, a.z + z / m * d)
end
function V3p.magnitude(v) return V3m.Magnitude(v) end
function V3p.sqrMagnitude(v) return V3m.SqrMagnitude(v) end
function V3p.normalized(v) return V3m.Normalize(v3(v.x, v.y, v.z)) end
V3p.static_zero = function() return v3(0, 0, 0) end
V3p.static_one = function() return v3(1, 1, 1) end
V3p.static_up = function() return v3(0, 1, 0) end
V3p.static_down = function() return v3(0, -1, 0) end
V3p.static_left = function() return v3(-1, 0, 0) end
V3p.static_right = function() return v3(1, 0, 0) end
V3p.static_forward = function() return v3(0, 0, 1) end
V3p.static_back = function() return v3(0, 0, -1) end
V3mt.__add = function(a, b) return v3(a.x + b.x, a.y + b.y, a.z + b.z) end
V3mt.__sub = function(a, b) return v3(a.x - b.x, a.y - b.y, a.z - b.z) end
V3mt.__mul = function(a, b)
  if type(a) == "number" then return v3(b.x * a, b.y * a, b.z * a) end
  if type(b) == "number" then return v3(a.x * b, a.y * b, a.z * b) end
  return v3(a.x * b.x, a.y * b.y, a.z * b.z)
end
V3mt.__div = function(a, b) return v3(a.x / b, a.y / b, a.z / b) end
V3mt.__unm = function(a) return v3(-a.x, -a.y, -a.z) end
V3mt.__eq = function(a, b) local x, y, z = a.x - b.x, a.y - b.y, a.z - b.z return x * x + y * y + z * z < 1e-10 end
V3mt.__tostring = function(v) return string.format("(%.2f, %.2f, %.2f)", v.x, v.y, v.z) end

-- Vector2
local V2m, V2p = {}, {}
local V2mt, Vector2 = valuetype("Vector2", V2m, V2p)
local function v2(x, y) local v = setmetatable({ x = x, y = y }, V2mt) return v end
function V2m.New(x, y) return v2(x or 0, y or 0) end
function V2m.Set(v, x, y) v.x, v.y = x or 0, y or 0 end
function V2m.Get(v) return v.x, v.y end
function V2m.Clone(v) return v2(v.x, v.y) end
function V2m.Dot(a, b) return a.x * b.x + a.y * b.y end
function V2m.Magnitude(v) return sqrt(v.x * v.x + v.y * v.y) end
function V2m.SqrMagnitude(v) return v.x * v.x + v.y * v.y end
function V2m.Distance(a, b) local x, y = a.x - b.x, a.y - b.y return sqrt(x * x + y * y) end
function V2m.Lerp(a, b, t) t = min(max(t, 0), 1) return v2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
function V2m.Normalize(v)
  local m = sqrt(v.x * v.x + v.y * v.y)
  if m > 1e-5 then v.x, v.y = v.x / m, v.y / m else v.x, v.y = 0, 0 end
  return v
end
function V2m.Scale(a, b) return v2(a.x * b.x, a.y * b.y) end
function V2m.Angle(a, b)
  local d = sqrt(V2m.SqrMagnitude(a) * V2m.SqrMagnitude(b))
  if d < 1e-15 then return 0 end
  return acos(min(max(V2m.Dot(a, b) / d, -1), 1)) * Rad2Deg
end
function V2p.magnitude(v) return V2m.Magnitude(v) end
function V2p.sqrMagnitude(v) return V2m.SqrMagnitude(v) end
function V2p.normalized(v) return V2m.Normalize(v2(v.x, v.y)) end
V2p.static_zero = function() return v2(0, 0) end
V2p.static_one = function() return v2(1, 1) end
V2p.static_up = function() return v2(0, 1) end
V2p.static_down = function() return v2(0, -1) end
V2p.static_left = function() return v2(-1, 0) end
V2p.static_right = function() return v2(1, 0) end
V2mt.__add = function(a, b) return v2(a.x + b.x, a.y + b.y) end
V2mt.__sub = function(a, b) return v2(a.x - b.x, a.y - b.y) end
V2mt.__mul = function(a, b)
  if type(a) == "number" then return v2(b.x * a, b.y * a) end
  if type(b) == "number" then return v2(a.x * b, a.y * b) end
  return v2(a.x * b.x, a.y * b.y)
end
V2mt.__div = function(a, b) return v2(a.x / b, a.y / b) end
V2mt.__unm = function(a) return v2(-a.x, -a.y) end
V2mt.__eq = function(a, b) local x, y = a.x - b.x, a.y - b.y return x * x + y * y < 1e-10 end
V2mt.__tostring = function(v) return string.format("(%.2f, %.2f)", v.x, v.y) end

-- Vector4
local V4m, V4p = {}, {}
local V4mt, Vector4 = valuetype("Vector4", V4m, V4p)
local function v4(x, y, z, w) local v = setmetatable({ x = x, y = y, z = z, w = w }, V4mt) return v end
function V4m.New(x, y, z, w) return v4(x or 0, y or 0, z or 0, w or 0) end
function V4m.Set(v, x, y, z, w) v.x, v.y, v.z, v.w = x or 0, y or 0, z or 0, w or 0 end
function V4m.Get(v) return v.x, v.y, v.z, v.w end
function V4m.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function V4m.Magnitude(v) return sqrt(V4m.Dot(v, v)) end
function V4m.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return v4(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t)
end
function V4p.magnitude(v) return V4m.Magnitude(v) end
V4p.static_zero = function() return v4(0, 0, 0, 0) end
V4p.static_one = function() return v4(1, 1, 1, 1) end
V4mt.__add = function(a, b) return v4(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
V4mt.__sub = function(a, b) return v4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
V4mt.__mul = function(a, b)
  if type(a) == "number" then a, b = b, a end
  return v4(a.x * b, a.y * b, a.z * b, a.w * b)
end
V4mt.__div = function(a, b) return v4(a.x / b, a.y / b, a.z / b, a.w / b) end
V4mt.__unm = function(a) return v4(-a.x, -a.y, -a.z, -a.w) end
V4mt.__eq = function(a, b) local d = v4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) return V4m.Dot(d, d) < 1e-10 end
V4mt.__tostring = function(v) return string.format("(%.2f, %.2f, %.2f, %.2f)", v.x, v.y, v.z, v.w) end

-- Quaternion (x, y, z, w); Euler angles in degrees, applied z, then x, then y
local Qm, Qp = {}, {}
local Qmt, Quaternion = valuetype("Quaternion", Qm, Qp)
local function quat(x, y, z, w) local v = setmetatable({ x = x, y = y, z = z, w = w }, Qmt) return v end
function Qm.New(x, y, z, w) return quat(x or 0, y or 0, z or 0, w or 1) end
function Qm.Set(q, x, y, z, w) q.x, q.y, q.z, q.w = x or 0, y or 0, z or 0, w or 1 end
function Qm.Get(q) return q.x, q.y, q.z, q.w end
function Qm.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Qm.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  x, y, z = x * Deg2Rad * 0.5, y * Deg2Rad * 0.5, z * Deg2Rad * 0.5
  local sx, cx, sy, cy, sz, cz = sin(x), cos(x), sin(y), cos(y), sin(z), cos(z)
  return quat(cy * sx * cz + sy * cx * sz, sy * cx * cz - cy * sx * sz, cy * cx * sz - sy * sx * cz, cy * cx * cz + sy * sx * sz)
end
function Qm.AngleAxis(angle, axis)
  local m = sqrt(axis.x * axis.x + axis.y * axis.y + axis.z * axis.z)
  if m < 1e-15 then return quat(0, 0, 0, 1) end
  local h = angle * Deg2Rad * 0.5
  local s = sin(h) / m
  return quat(axis.x * s, axis.y * s, axis.z * s, cos(h))
end
function Qm.Inverse(q)
  local n = Qm.Dot(q, q)
  if n == 0 then return quat(0, 0, 0, 1) end
  return quat(-q.x / n, -q.y / n, -q.z / n, q.w / n)
end
function Qm.Normalize(q)
  local m = sqrt(Qm.Dot(q, q))
  if m < 1e-15 then q.x, q.y, q.z, q.w = 0, 0, 0, 1 else q.x, q.y, q.z, q.w = q.x / m, q.y / m, q.z / m, q.w / m end
  return q
end
function Qm.Angle(a, b)
  local d = min(abs(Qm.Dot(a, b)), 1)
  return d > 1 - 1e-6 and 0 or acos(d) * 2 * Rad2Deg
end
function Qm.Slerp(a, b, t)
  t = min(max(t, 0), 1)
  local d = Qm.Dot(a, b)
  local bx, by, bz, bw = b.x, b.y, b.z, b.w
  if d < 0 then d, bx, by, bz, bw = -d, -bx, -by, -bz, -bw end
  local k0, k1
  if d > 0.9995 then k0, k1 = 1 - t, t
  else
    local th = acos(d)
    local s = sin(th)
    k0, k1 = sin((1 - t) * th) / s, sin(t * th) / s
  end
  return Qm.Normalize(quat(a.x * k0 + bx * k1, a.y * k0 + by * k1, a.z * k0 + bz * k1, a.w * k0 + bw * k1))
end
function Qm.ToEulerAngles(q)
  local x, y, z, w = q.x, q.y, q.z, q.w
  local sx = 2 * (w * x - y * z)
  local ex
  if sx >= 0.99999 then ex = pi / 2 elseif sx <= -0.99999 then ex = -pi / 2 else ex = asin(sx) end
  local ey, ez
  if abs(sx) < 0.99999 then
    ey = atan2(2 * (w * y + x * z), 1 - 2 * (x * x + y * y))
    ez = atan2(2 * (w * z + x * y), 1 - 2 * (x * x + z * z))
  else
    ey = atan2(-2 * (x * z - w * y), 1 - 2 * (y * y + z * z))
    ez = 0
  end
  local function norm(a) a = a * Rad2Deg % 360 if a < 0 then a = a + 360 end return a end
  return v3(norm(ex), norm(ey), norm(ez))
end
function Qm.MulVec3(q, v)
  local x, y, z = q.x * 2, q.y * 2, q.z * 2
  local xx, yy, zz, xy, xz, yz = q.x * x, q.y * y, q.z * z, q.x * y, q.x * z, q.y * z
  local wx, wy, wz = q.w * x, q.w * y, q.w * z
  return v3((1 - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1 - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1 - (xx + yy)) * v.z)
end
function Qp.eulerAngles(q) return Qm.ToEulerAngles(q) end
function Qp.normalized(q) return Qm.Normalize(quat(q.x, q.y, q.z, q.w)) end
Qp.static_identity = function() return quat(0, 0, 0, 1) end
Qmt.__mul = function(a, b)
  if getmetatable(b) == V3mt then return Qm.MulVec3(a, b) end
  return quat(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
              a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
              a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
              a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
Qmt.__unm = function(q) return quat(-q.x, -q.y, -q.z, -q.w) end
Qmt.__eq = function(a, b) return abs(Qm.Dot(a, b)) > 1 - 1e-6 end
Qmt.__tostring = function(q) return string.format("(%.5f, %.5f, %.5f, %.5f)", q.x, q.y, q.z, q.w) end

-- Color (r, g, b, a)
local Cm, Cp = {}, {}
local Cmt, Color = valuetype("Color", Cm, Cp)
local function col(r, g, b, a) local v = setmetatable({ r = r, g = g, b = b, a = a }, Cmt) return v end
function Cm.New(r, g, b, a) return col(r or 0, g or 0, b or 0, a or 1) end
function Cm.Set(c, r, g, b, a) c.r, c.g, c.b, c.a = r or 0, g or 0, b or 0, a or 1 end
function Cm.Get(c) return c.r, c.g, c.b, c.a end
function Cm.Lerp(x, y, t)
  t = min(max(t, 0), 1)
  return col(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t)
end
function Cp.grayscale(c) return 0.299 * c.r + 0.587 * c.g + 0.114 * c.b end
Cp.static_white = function() return col(1, 1, 1, 1) end
Cp.static_black = function() return col(0, 0, 0, 1) end
Cp.static_red = function() return col(1, 0, 0, 1) end
Cp.static_green = function() return col(0, 1, 0, 1) end
Cp.static_blue = function() return col(0, 0, 1, 1) end
Cp.static_clear = function() return col(0, 0, 0, 0) end
Cp.static_gray = function() return col(0.5, 0.5, 0.5, 1) end
Cp.static_grey = Cp.static_gray
Cp.static_yellow = function() return col(1, 0.92156863, 0.015686275, 1) end
Cp.static_cyan = function() return col(0, 1, 1, 1) end
Cp.static_magenta = function() return col(1, 0, 1, 1) end
Cmt.__add = function(x, y) return col(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
Cmt.__sub = function(x, y) return col(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a) end
Cmt.__mul = function(x, y)
  if type(x) == "number" then x, y = y, x end
  if type(y) == "number" then return col(x.r * y, x.g * y, x.b * y, x.a * y) end
  return col(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
end
Cmt.__div = function(x, k) return col(x.r / k, x.g / k, x.b / k, x.a / k) end
Cmt.__eq = function(x, y) return x.r == y.r and x.g == y.g and x.b == y.b and x.a == y.a end
Cmt.__tostring = function(c) return string.format("RGBA(%.3f, %.3f, %.3f, %.3f)", c.r, c.g, c.b, c.a) end

-- Rect (x, y, width, height)
local Rm, Rp = {}, {}
local Rmt, Rect = valuetype("Rect", Rm, Rp)
local function rect(x, y, w, h) local v = setmetatable({ x = x, y = y, width = w, height = h }, Rmt) return v end
function Rm.New(x, y, w, h) return rect(x or 0, y or 0, w or 0, h or 0) end
function Rm.MinMaxRect(x0, y0, x1, y1) return rect(x0, y0, x1 - x0, y1 - y0) end
function Rm.Set(r, x, y, w, h) r.x, r.y, r.width, r.height = x or 0, y or 0, w or 0, h or 0 end
function Rm.Contains(r, p) return p.x >= r.x and p.x < r.x + r.width and p.y >= r.y and p.y < r.y + r.height end
function Rm.Overlaps(r, o) return o.x + o.width > r.x and o.x < r.x + r.width and o.y + o.height > r.y and o.y < r.y + r.height end
function Rp.xMin(r) return r.x end
function Rp.yMin(r) return r.y end
function Rp.xMax(r) return r.x + r.width end
function Rp.yMax(r) return r.y + r.height end
function Rp.position(r) return v2(r.x, r.y) end
function Rp.size(r) return v2(r.width, r.height) end
function Rp.center(r) return v2(r.x + r.width / 2, r.y + r.height / 2) end
function Rp.min(r) return v2(r.x, r.y) end
function Rp.max(r) return v2(r.x + r.width, r.y + r.height) end
Rp.static_zero = function() return rect(0, 0, 0, 0) end
Rmt.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height end
Rmt.__tostring = function(r) return string.format("(x:%.2f, y:%.2f, width:%.2f, height:%.2f)", r.x, r.y, r.width, r.height) end

Vector2, Vector3, Vector4, Quaternion, Color, Rect = Vector2, Vector3, Vector4, Quaternion, Color, Rect
_G.Vector2, _G.Vector3, _G.Vector4, _G.Quaternion, _G.Color, _G.Rect = Vector2, Vector3, Vector4, Quaternion, Color, Rect
R.valueMeta = { Vector2 = V2mt, Vector3 = V3mt, Vector4 = V4mt, Quaternion = Qmt, Color = Cmt, Rect = Rmt }

---------------------------------------------------------------------------------------------------
-- events: handlers are (func, self) pairs; adding and removing while the event runs is safe

-- tostring that cannot fail: an error object whose __tostring raises is described, not re-raised
local function describe(e)
  if type(e) == "string" then return e end
  local ok, s = pcall(tostring, e)
  if ok and type(s) == "string" then return s end
  return "(error object is not a string)"
end
R.describe = describe

local function handlerError(e)
  if e ~= nil and e == rawget(vantor or {}, "exitToken") then return e end   -- a host's os.exit: not a failure
  return traceback(describe(e), 2)
end

local Event = {}
Event.__index = Event

function event(name)
  return setmetatable({ name = name, list = {}, added = {}, running = 0, dirty = false }, Event)
end

function Event:Add(func, obj)
  if type(func) ~= "function" then error("event " .. self.name .. ": Add expects a function", 2) end
  local h = { func = func, obj = obj }
  if self.running > 0 then self.added[#self.added + 1] = h else self.list[#self.list + 1] = h end
  return h
end

function Event:Remove(func, obj)
  for _, list in ipairs({ self.list, self.added }) do
    for i = 1, #list do
      local h = list[i]
      if not h.removed and h.func == func and h.obj == obj then
        if self.running > 0 then
          h.removed = true
          self.dirty = true
        else
          table.remove(list, i)
        end
        return true
      end
    end
  end
  return false
end

function Event:Count()
  local n = 0
  for _, h in ipairs(self.list) do if not h.removed then n = n + 1 end end
  for _, h in ipairs(self.added) do if not h.removed then n = n + 1 end end
  return n
end

function Event:Clear()
  for _, h in ipairs(self.list) do h.removed = true end
  self.added = {}
  if self.running > 0 then self.dirty = true else self.list = {} end
end

function Event:__call(...)
  self.running = self.running + 1
  local list = self.list
  for i = 1, #list do
    local h = list[i]
    if not h.removed then
      local ok, err
      if h.obj ~= nil then ok, err = xpcall(h.func, handlerError, h.obj, ...)
      else ok, err = xpcall(h.func, handlerError, ...) end
      if not ok and (err == nil or err ~= rawget(vantor or {}, "exitToken")) then
        log(2, "event " .. tostring(self.name) .. ": " .. describe(err))
      end
    end
  end
  self.running = self.running - 1
  if self.running == 0 then
    if self.dirty then
      local kept = {}
      for _, h in ipairs(self.list) do if not h.removed then kept[#kept + 1] = h end end
      self.list = kept
      self.dirty = false
    end
    if #self.added > 0 then
      local list2 = self.list
      for _, h in ipairs(self.added) do if not h.removed then list2[#list2 + 1] = h end end
      self.added = {}
    end
  end
end

UpdateBeat = event("UpdateBeat")
LateUpdateBeat = event("LateUpdateBeat")
FixedUpdateBeat = event("FixedUpdateBeat")

---------------------------------------------------------------------------------------------------
-- routines: coroutines resumed by the frame driver

local waits = {}          -- co -> wait record
local order = {}          -- list of co in start order
Time = Time or {}
Time.deltaTime, Time.unscaledDeltaTime, Time.fixedDeltaTime, Time.frameCount, Time.time =
  0, 0, 0.02, 0, 0

-- raised by a host's os.exit replacement to end a script from inside a routine: not a failure
vantor = vantor or {}
vantor.exitToken = vantor.exitToken or setmetatable({}, { __tostring = function() return "exit" end })

local function finish(co, ok, err)
  if status(co) == "dead" then waits[co] = nil end
  if not ok and err ~= vantor.exitToken then
    local okt, text = pcall(traceback, co, describe(err))
    log(2, "routine failed: " .. (okt and text or describe(err)))
  end
end

local function start(co, ...)
  waits[co] = false
  order[#order + 1] = co
  finish(co, resume(co, ...))
end

function StartCoroutine(f, ...)
  local co = create(f)
  start(co, ...)
  return co
end

function StopCoroutine(co)
  if co ~= nil and waits[co] ~= nil then waits[co] = nil return true end
  return false
end

local function wait(record)
  local co, main = running()
  if co == nil or main then error("this wait must be called inside a routine (StartCoroutine)", 3) end
  if waits[co] == nil then error("this routine was not started with StartCoroutine or was stopped", 3) end
  waits[co] = record
  return yield()
end

function WaitForSeconds(t) return wait({ kind = "time", left = t or 0 }) end
function WaitForSecondsRealtime(t) return wait({ kind = "realtime", left = t or 0 }) end
function WaitForFrames(n) return wait({ kind = "frames", left = max(1, floor(n or 1)) }) end
function WaitForEndOfFrame() return wait({ kind = "endofframe" }) end
function WaitForFixedUpdate() return wait({ kind = "fixed" }) end
function WaitUntil(cond) return wait({ kind = "until", cond = cond }) end
function WaitWhile(cond) return wait({ kind = "until", cond = function() return not cond() end }) end
-- Yield(): next frame; Yield(n): n frames; Yield(op): until op.isDone is true
function Yield(x)
  if x == nil or x == 0 then return wait({ kind = "frames", left = 1 }) end
  if type(x) == "number" then return wait({ kind = "frames", left = max(1, floor(x)) }) end
  return wait({ kind = "op", op = x })
end

local function ready(w, phase)
  local k = w.kind
  if phase == "update" then
    if k == "frames" then w.left = w.left - 1 return w.left <= 0 end
    if k == "time" then w.left = w.left - Time.deltaTime return w.left <= 0 end
    if k == "realtime" then w.left = w.left - Time.unscaledDeltaTime return w.left <= 0 end
    if k == "until" then return w.cond() and true or false end
    if k == "op" then return w.op.isDone and true or false end
    return false
  end
  if phase == "endofframe" then return k == "endofframe" end
  if phase == "fixed" then return k == "fixed" end
  return false
end

local function step(phase)
  local n = #order
  local keep = {}
  for i = 1, n do
    local co = order[i]
    local w = waits[co]
    if w then
      local ok, r = pcall(ready, w, phase)
      if not ok then
        log(2, "routine wait failed: " .. describe(r))
        waits[co] = nil
      elseif r then
        waits[co] = false
        finish(co, resume(co))
      end
    end
    if waits[co] ~= nil then keep[#keep + 1] = co end
  end
  -- routines started during this step were appended after n
  for i = n + 1, #order do if waits[order[i]] ~= nil then keep[#keep + 1] = order[i] end end
  order = keep
end

function R.RoutineCount() local c = 0 for _ in pairs(waits) do c = c + 1 end return c end

---------------------------------------------------------------------------------------------------
-- frame driver entry points

function R.Update(dt, udt)
  Time.deltaTime, Time.unscaledDeltaTime = dt, udt
  Time.time = Time.time + dt
  Time.frameCount = Time.frameCount + 1
  UpdateBeat(dt, udt)
  step("update")
end

function R.LateUpdate()
  LateUpdateBeat()
end

function R.FixedUpdate(fdt)
  Time.fixedDeltaTime = fdt
  FixedUpdateBeat(fdt)
  step("fixed")
end

function R.EndOfFrame()
  step("endofframe")
end

return R
