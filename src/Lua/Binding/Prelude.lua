-- The Lua half of the binding: the few things that must be Lua functions.
local error, tostring, type, traceback, select = ...

local B = {}

-- The metatable of the boxes a failing host function leaves in a to-be-closed slot. Lua closes
-- the slot once the host function has returned, so the error starts outside managed code.
-- Level 3 is the caller of the host function (1 is this function, 2 the host function).
B.errorBox = {
  __close = function(box) error(box[1], 3) end,
  __name = "host error",
}

-- Message handler of every protected call the host makes: the message and the Lua traceback.
function B.handler(e)
  if type(e) ~= "string" then e = tostring(e) end
  return traceback(e, 2)
end

-- The host's reads of globals by path (t[k1][k2]...) and its writes of globals, for when a
-- metamethod is in the way (a strict _G, a type table's missing member). They run in a protected
-- call: an error raised outside one would end the process. A part that is not a table gives nil.
function B.lookup(t, ...)
  for i = 1, select("#", ...) do
    if type(t) ~= "table" then return nil end
    t = t[(select(i, ...))]
  end
  return t
end

function B.assign(t, k, v) t[k] = v end

return B
