-- The sample game's Lua side: it shows on screen that Lua runs, and answers calls by name from the host
-- ("OnCallLuaFun" with a function name, "OnCallLuaFunWithArg" with {'fun':…,'arg':…}).
local screen = require('ui.screen')
local text = require('util.text')

local answers = 0

screen.Show(text.RunsLine, text.WaitingLine)
print('[sample] Lua main started')

-- "OnCallLuaFun" with "OnLuaPing": counts the calls it has answered.
function OnLuaPing()
    answers = answers + 1
    screen.SetStatus(text.Answered(answers))
end

-- "OnCallLuaFunWithArg" with {'fun':'OnLuaCall','arg':…}: shows the argument it was given.
function OnLuaCall(arg)
    answers = answers + 1
    screen.SetStatus(text.Received(arg))
end
