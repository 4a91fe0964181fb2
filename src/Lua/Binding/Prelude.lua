-- The Lua half of the binding. Host functions never raise: a failure comes back as FAIL and a
-- message, and the closures made here raise it as a Lua error at the script's call site.
local FAIL, error, tostring, type, traceback, concat, load = ...

local B = {}
local makers = {}

local function maker(n)
  local make = makers[n]
  if make then return make end
  local src
  if n < 0 then
    src = "local raw, FAIL, error = ...\n" ..
          "return function(...) local r, e = raw(...) if r == FAIL then error(e, 2) end return r end"
  else
    local names = {}
    for i = 1, n do names[i] = "a" .. i end
    local p = concat(names, ", ")
    src = "local raw, FAIL, error = ...\n" ..
          "return function(" .. p .. ") local r, e = raw(" .. p .. ") if r == FAIL then error(e, 2) end return r end"
  end
  make = load(src, "=host", "t")
  makers[n] = make
  return make
end

-- A caller for a host function of n fixed arguments (n < 0: any number) and at most one result.
function B.wrap(raw, n)
  return maker(n)(raw, FAIL, error)
end

local function check(r, ...)
  if r == FAIL then error((...), 2) end
  return r, ...
end

-- A caller for a host function with several results (out and ref parameters).
function B.wrapMulti(raw)
  return function(...) return check(raw(...)) end
end

-- __index of host objects and type tables: methods first, then property getters, then the
-- host's own answer for anything else (list items, or an error naming the missing member).
function B.index(M, G, missing)
  return function(o, k)
    local m = M[k]
    if m ~= nil then return m end
    local g = G[k]
    local v, e
    if g ~= nil then v, e = g(o) else v, e = missing(o, k) end
    if v == FAIL then error(e, 2) end
    return v
  end
end

function B.newindex(S, missing)
  return function(o, k, v)
    local s = S[k]
    local r, e
    if s ~= nil then r, e = s(o, v) else r, e = missing(o, k, v) end
    if r == FAIL then error(e, 2) end
  end
end

-- The call of a value type's table: Engine.Vector3(1, 2, 3) is Engine.Vector3.New(1, 2, 3).
function B.constructor(new)
  return function(_, ...) return new(...) end
end

-- Message handler of every protected call the host makes: the message and the Lua traceback.
function B.handler(e)
  if type(e) ~= "string" then e = tostring(e) end
  return traceback(e, 2)
end

return B
