-- Small text helpers used by the entry point.
local greeting = {}

function greeting.text(name)
    if name == nil or name == "" then
        name = "traveller"
    end
    return "Welcome, " .. name .. "!"
end

return greeting
