-- Lua side of the bridge, run once per environment. Returns the error handler of every call into
-- Lua and the builders of the metatable functions the bridge gives classes and objects (their
-- __index is C: Native/trampoline.c).
local traceback, tostring, type, pcall = debug.traceback, tostring, type, pcall

-- Runs where the error happened (called by the C message handler in Native/trampoline.c, level 2),
-- so the traceback is the script's stack; the message and the traceback travel to native code as
-- a pair.
local function handler(e)
  local message = e
  if type(e) ~= "string" then
    local ok, text = pcall(tostring, e)
    message = ok and type(text) == "string" and text or ("(error object is a " .. type(e) .. " value)")
  end
  return { message, traceback(nil, 3) }
end

-- __newindex: writable properties and fields through their setters; a read-only one (its getter
-- is a userdata among the members) is an error, not an indexer write under its name; anything
-- else through the fallback.
local function newindex(setters, members, fallback, typename)
  return function(self, key, value)
    local s = setters[key]
    if s ~= nil then return s(self, value) end
    if type(members[key]) == "userdata" then error(typename .. "." .. tostring(key) .. " is read-only", 2) end
    return fallback(self, key, value)
  end
end

-- Lua passes unary operators a second operand; the native operator takes one.
local function unary(f)
  return function(a) return f(a) end
end

return handler, newindex, unary
