-- The effects screen's outline and glow line. The sample character is outlined from the start
-- (native.HBOutLine on it, drawn by native.HBOutLineEffect on the character's camera): O opens and
-- closes the outline, C gives it the next colour. A gem between the bottle and the zig-zag line
-- glows (native.HBLine on it, drawn by native.HBLineEffect on the main camera, on layer 21).

local Shapes = require "Samples.Shapes"

local EffectsOutline = {}

local GLOW_LAYER = 21
local GEM_X, GEM_Y = 630, 330    -- screen pixels from the top-left
local GEM_SIZE = 34
local GEM_TURN = 40              -- degrees a second
local COLOURS = {
    native.Color(0, 1, 0, 1), native.Color(1, 0.8, 0.1, 1), native.Color(0.2, 0.75, 1, 1), native.Color(1, 0.3, 0.55, 1),
}

local outline, gem, colour
local told

-- The hidden cameras of the two effects are made by their first pass.
local function tellPasses()
    for name, line in pairs({ HBOUTLINE = "effects: outline pass drawn", HBLINE = "effects: glow pass drawn" }) do
        if not told[name] and native.GameObject.Find(name) then
            told[name] = true
            native.DebugLog.Log(line)
        end
    end
end

local function step()
    if native.Input.GetKeyDown(native.KeyCode.O) then
        outline.open = not outline.open
        native.DebugLog.Log(outline.open and "effects: outline open" or "effects: outline closed")
    end
    if native.Input.GetKeyDown(native.KeyCode.C) then
        colour = colour % #COLOURS + 1
        outline.lineColor = COLOURS[colour]
        -- The outline draws in lineColor; Open takes the new colour into its materials.
        outline:Open(outline.lineColor)
        native.DebugLog.Log("effects: outline colour " .. colour)
    end
    gem.transform.rotation = native.Quaternion.Euler(0, 0, 45 + native.Time.time * GEM_TURN)
    tellPasses()
end

-- Outlines `character` (what EffectsCharacter.Show returns) and places the glowing gem.
function EffectsOutline.Show(character)
    told = {}
    character.camera.gameObject:AddComponent(native.HBOutLineEffect)
    outline = character.root:AddComponent(native.HBOutLine)
    colour = 1
    outline.lineColor = COLOURS[colour]

    local main = native.Camera.main
    -- A wider halo than an outline's: two more blur passes.
    main.gameObject:AddComponent(native.HBLineEffect).iterations = 4
    local at = main:ScreenToWorldPoint(native.Vector3(GEM_X, native.Screen.height - GEM_Y, 0))
    local _
    gem, _ = Shapes.box("GlowGem", nil, at.x, at.y, GEM_SIZE, GEM_SIZE, native.Color(1, 0.85, 0.35, 1))
    gem.layer = GLOW_LAYER
    gem:AddComponent(native.HBLine)
    native.GameLogicMgr.Instance:AddUpdate(step)
end

return EffectsOutline
