-- Lua side of the bridge, run once per environment. Returns the error handler of every call into
-- Lua and the builders of the metatable functions the bridge gives classes and objects.
local traceback, tostring, type, pcall = debug.traceback, tostring, type, pcall

-- Runs where the error happened, so the traceback is the script's stack; the message and the
-- traceback travel to native code as a pair.
local function handler(e)
  local message = e
  if type(e) ~= "string" then
    local ok, text = pcall(tostring, e)
    message = ok and type(text) == "string" and text or ("(error object is a " .. type(e) .. " value)")
  end
  return { message, traceback(nil, 2) }
end

-- __index of a class table or of an object: methods as they are, properties and fields through
-- their getters, anything else (indexers, array elements) through the fallback.
local function index(methods, getters, fallback)
  return function(self, key)
    local m = methods[key]
    if m ~= nil then return m end
    local g = getters[key]
    if g ~= nil then return g(self) end
    if fallback ~= nil then return fallback(self, key) end
    return nil
  end
end

-- __newindex: writable properties and fields through their setters; a read-only member is an
-- error (not an indexer write under its name); anything else through the fallback.
local function newindex(setters, getters, fallback, typename)
  return function(self, key, value)
    local s = setters[key]
    if s ~= nil then return s(self, value) end
    if getters[key] ~= nil then error(typename .. "." .. tostring(key) .. " is read-only", 2) end
    return fallback(self, key, value)
  end
end

-- Lua passes unary operators a second operand; the native operator takes one.
local function unary(f)
  return function(a) return f(a) end
end

return handler, index, newindex, unary
