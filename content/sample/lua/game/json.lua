-- A small JSON decoder for the answers of the game's web services: objects become tables with
-- string keys, arrays sequences, null nil. decode(text) gives the value, or nil and a reason.
local json = {}

local escapes = { ['"'] = '"', ['\\'] = '\\', ['/'] = '/', b = '\b', f = '\f', n = '\n', r = '\r', t = '\t' }

local function utf8char(code)
    return utf8.char(code)
end

local function decoder(text)
    local pos = 1

    local function fail(what)
        error(string.format("%s at character %d", what, pos), 0)
    end

    local function skip()
        pos = text:find("[^ \t\r\n]", pos) or #text + 1
    end

    local value

    local function str()
        local parts = {}
        pos = pos + 1
        while true do
            local c = text:sub(pos, pos)
            if c == "" then fail("unfinished string") end
            if c == '"' then pos = pos + 1 break end
            if c == "\\" then
                local e = text:sub(pos + 1, pos + 1)
                if e == "u" then
                    local hex = text:sub(pos + 2, pos + 5)
                    if not hex:match("^%x%x%x%x$") then fail("bad \\u escape") end
                    local code = tonumber(hex, 16)
                    -- A surrogate pair is one character.
                    if code >= 0xD800 and code <= 0xDBFF and text:sub(pos + 6, pos + 7) == "\\u" then
                        local low = tonumber(text:sub(pos + 8, pos + 11), 16)
                        if low and low >= 0xDC00 and low <= 0xDFFF then
                            code = 0x10000 + (code - 0xD800) * 0x400 + (low - 0xDC00)
                            pos = pos + 6
                        end
                    end
                    parts[#parts + 1] = utf8char(code)
                    pos = pos + 6
                elseif escapes[e] then
                    parts[#parts + 1] = escapes[e]
                    pos = pos + 2
                else
                    fail("bad escape")
                end
            else
                local stop = text:find('["\\]', pos) or #text + 1
                parts[#parts + 1] = text:sub(pos, stop - 1)
                pos = stop
            end
        end
        return table.concat(parts)
    end

    local function number()
        local s, e = text:find("^-?%d+%.?%d*[eE]?[-+]?%d*", pos)
        if not s then fail("bad number") end
        local n = tonumber(text:sub(s, e))
        if not n then fail("bad number") end
        pos = e + 1
        return n
    end

    local function list()
        local result = {}
        pos = pos + 1
        skip()
        if text:sub(pos, pos) == "]" then pos = pos + 1 return result end
        while true do
            result[#result + 1] = value()
            skip()
            local c = text:sub(pos, pos)
            pos = pos + 1
            if c == "]" then return result end
            if c ~= "," then fail("expected ',' or ']'") end
        end
    end

    local function object()
        local result = {}
        pos = pos + 1
        skip()
        if text:sub(pos, pos) == "}" then pos = pos + 1 return result end
        while true do
            skip()
            if text:sub(pos, pos) ~= '"' then fail("expected a member name") end
            local key = str()
            skip()
            if text:sub(pos, pos) ~= ":" then fail("expected ':'") end
            pos = pos + 1
            result[key] = value()
            skip()
            local c = text:sub(pos, pos)
            pos = pos + 1
            if c == "}" then return result end
            if c ~= "," then fail("expected ',' or '}'") end
        end
    end

    value = function()
        skip()
        local c = text:sub(pos, pos)
        if c == "{" then return object() end
        if c == "[" then return list() end
        if c == '"' then return str() end
        if c == "-" or c:match("%d") then return number() end
        for word, v in pairs({ ["true"] = true, ["false"] = false, ["null"] = json.null }) do
            if text:sub(pos, pos + #word - 1) == word then
                pos = pos + #word
                if v == json.null then return nil end
                return v
            end
        end
        fail("unexpected " .. (c == "" and "end of text" or "'" .. c .. "'"))
    end

    return function()
        local v = value()
        skip()
        if pos <= #text then fail("text after the value") end
        return v
    end
end

json.null = {}

function json.decode(text)
    if type(text) ~= "string" then return nil, "not a text" end
    local ok, result = pcall(decoder(text))
    if ok then return result end
    return nil, result
end

return json
