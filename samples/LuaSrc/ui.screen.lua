-- A canvas of its own above the game code's screen, with a title strip and a status line, built through
-- the bindings of the UI toolkit.
local SceneObject = Engine.SceneObject
local Vector2 = System.Numerics.Vector2
local Color = Engine.Color
local TextAnchor = Engine.UI.TextAnchor

local M = {}
local status

local function child(parent, name, anchorMin, anchorMax, offsetMin, offsetMax)
    local o = SceneObject(name, true)
    local rt = o.Transform
    rt:SetParent(parent.Transform, false)
    rt.AnchorMin = anchorMin
    rt.AnchorMax = anchorMax
    rt.OffsetMin = offsetMin
    rt.OffsetMax = offsetMax
    return o
end

local function label(parent, name, content, size, color, top, height)
    local o = child(parent, name, Vector2(0, 1), Vector2(1, 1), Vector2(0, -top - height), Vector2(0, -top))
    local t = o:AddComponent('Text')
    t.Content = content
    t.FontSize = size
    t.Color = color
    t.Alignment = TextAnchor.MiddleCenter
    -- a font's line can be taller than the box: let it show rather than be cut away
    t.VerticalOverflow = Engine.UI.VerticalWrapMode.Overflow
    t.RaycastTarget = false
    return t
end

function M.Show(title, line)
    local root = SceneObject('LuaScreen', true)
    local canvas = root:AddComponent('Canvas')
    canvas.SortOrder = 50
    local scaler = root:AddComponent('CanvasReferenceSize')
    scaler.UiScaleMode = Engine.UI.ScaleMode.ScaleWithScreenSize
    scaler.ReferenceResolution = Vector2(1280, 720)
    scaler.MatchWidthOrHeight = 0.5

    local strip = child(root, 'Strip', Vector2(0, 1), Vector2(1, 1), Vector2(0, -130), Vector2(0, 0))
    local image = strip:AddComponent('Image')
    image.Color = Color(0.12, 0.16, 0.42, 1)
    image.RaycastTarget = false
    label(strip, 'Title', title, 44, Color(1, 1, 1, 1), 10, 60)
    status = label(strip, 'Status', line, 26, Color(0.75, 0.85, 1, 1), 74, 44)
    return root
end

function M.SetStatus(line)
    if status ~= nil then
        status.Content = line
    end
end

return M
