-- Plain shapes and texts for the sample screens: a coloured box is a white one-pixel sprite scaled
-- to its size in world units (the main camera shows one unit per pixel).

local Shapes = {}

local white

local function whiteTexture()
    if not white then
        white = native.Texture2D(1, 1)
        white:SetPixel(0, 0, native.Color(1, 1, 1, 1))
        white:Apply()
    end
    return white
end

local function coloured(go, width, height, color)
    go.transform.localScale = native.Vector3(width, height, 1)
    local sr = go:AddComponent(native.SpriteRenderer)
    sr.sprite = native.Sprite.Create(whiteTexture(), native.Rect(0, 0, 1, 1), native.Vector2(0.5, 0.5), 1)
    sr.color = color
    return go, sr
end

function Shapes.box(name, parent, x, y, width, height, color)
    local go = native.GameObject(name)
    if parent then go.transform:SetParent(parent.transform, false) end
    go.transform.position = native.Vector3(x, y, 0)
    return coloured(go, width, height, color)
end

-- A box placed in its parent's space: (x, y) and the size in the parent's units.
function Shapes.part(name, parent, x, y, width, height, color)
    local go = native.GameObject(name)
    go.transform:SetParent(parent.transform, false)
    go.transform.localPosition = native.Vector3(x, y, 0)
    return coloured(go, width, height, color)
end

-- An outline of `thickness` units around a width x height rectangle centred on (x, y): four bars
-- under one object, so the frame moves as one and leaves what it frames in sight.
function Shapes.frame(name, parent, x, y, width, height, thickness, color)
    local frame = native.GameObject(name)
    if parent then frame.transform:SetParent(parent.transform, false) end
    local w, h = width + 2 * thickness, height + 2 * thickness
    Shapes.box("Top", frame, 0, (h - thickness) / 2, w, thickness, color)
    Shapes.box("Bottom", frame, 0, -(h - thickness) / 2, w, thickness, color)
    Shapes.box("Left", frame, -(w - thickness) / 2, 0, thickness, height, color)
    Shapes.box("Right", frame, (w - thickness) / 2, 0, thickness, height, color)
    frame.transform.position = native.Vector3(x, y, 0)
    return frame
end

function Shapes.label(name, parent, text, size, x, y)
    local go = native.GameObject(name)
    if parent then go.transform:SetParent(parent.transform, false) end
    go.transform.position = native.Vector3(x, y, 0)
    local mesh = go:AddComponent(native.TextMesh)
    mesh.text = text
    mesh.fontSize = size
    return mesh
end

local SCREEN_W = 1280

local function band(y, height)
    local backdrop = native.GGraph()
    backdrop.color = native.Color(0, 0, 0, 0.45)
    backdrop:SetSize(SCREEN_W, height)
    backdrop:SetXY(0, y)
    native.GRoot.inst:AddChild(backdrop)
end

local function line(text, size, y, height)
    local field = native.GTextField()
    field.text = text
    field.fontSize = size
    field:SetSize(SCREEN_W - 40, height)
    field:SetXY(20, y)
    native.GRoot.inst:AddChild(field)
    return field
end

-- The screen's top bar in the UI: a dark band with the title on its first line; returns the text
-- field of its second line, for the screen's status.
function Shapes.header(title, size)
    band(0, 84)
    line(title, size, 12, 30)
    return line("", size, 46, 30)
end

-- A one-line dark band along the screen's bottom; returns its text field.
function Shapes.footer(size)
    band(690, 30)
    return line("", size, 694, 24)
end

-- A camera that draws only `layer`, over the main camera's picture, which no longer draws it.
function Shapes.overlayCamera(name, layer)
    local camera = native.GameObject(name):AddComponent(native.Camera)
    camera.depth = 1
    camera.clearFlags = native.CameraClearFlags.Depth
    camera.cullingMask = 1 << layer
    native.LuaUtils.CameraRemoveLayer(native.Camera.main, layer)
    return camera
end

-- A placeholder building standing on its bottom middle, width x height: a wall, a roof the share
-- `roofShare` of the height high and `roofWidth` times the width wide, and a number on the wall
-- when one is given.
function Shapes.building(name, width, height, wall, roof, roofShare, roofWidth, number)
    local go = native.GameObject(name)
    local wallHeight = height * (1 - roofShare)
    Shapes.box("Wall", go, 0, wallHeight / 2, width, wallHeight, wall)
    Shapes.box("Roof", go, 0, wallHeight + height * roofShare / 2, width * roofWidth, height * roofShare, roof)
    if number then Shapes.label("Number", go, tostring(number), 28, 0, wallHeight / 2) end
    return go
end

return Shapes
