-- The texts of the sample's Lua screen.
local M = {}

M.RunsLine = 'Lua 运行中 · Lua runs'
M.WaitingLine = 'waiting for a call'

function M.Answered(count)
    return 'Lua answered ' .. count .. (count == 1 and ' call' or ' calls')
end

function M.Received(arg)
    return 'Lua received: ' .. tostring(arg)
end

return M
