-- The Lua half of the binding: the few things that must be Lua functions.
local error, tostring, type, traceback = ...

local B = {}

-- The metatable of the boxes a failing host function leaves in a to-be-closed slot. Lua closes
-- the slot once the host function has returned, so the error starts outside managed code.
-- Level 3 is the caller of the host function (1 is this function, 2 the host function).
B.errorBox = {
  __close = function(box) error(box[1], 3) end,
  __name = "host error",
}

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
