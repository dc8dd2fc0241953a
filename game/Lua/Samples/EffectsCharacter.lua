-- The sample character on the effects screen: the hero model on the "Actor" layer, seen by a
-- perspective camera of its own over the main picture, walking slowly to and fro on the right of
-- the screen. The screen's outline, shadow and head label are fastened to what Show returns.

local Shapes = require "Samples.Shapes"

local EffectsCharacter = {}

local ACTOR_LAYER = native.LayerMask.NameToLayer("Actor")
local HOME_X, WALK = 3.85, 0.5    -- metres: the middle of the walk and half its length
local WALK_SPEED = 0.5           -- radians of the walk's cycle a second

local character

local function step()
    local t = native.Time.time
    local x = HOME_X + WALK * math.sin(t * WALK_SPEED)
    local heading = math.cos(t * WALK_SPEED) >= 0 and 50 or -50
    character.root.transform.position = native.Vector3(x, 0, 0)
    character.root.transform.rotation = native.Quaternion.Euler(0, heading, 0)
end

-- Returns { root, model, head, camera }: the walking object, the hero model under it, the head
-- bone and the camera that draws the "Actor" layer.
function EffectsCharacter.Show()
    local camera = Shapes.overlayCamera("ActorCamera", ACTOR_LAYER)
    camera.orthographic = false
    camera.fieldOfView = 35
    camera.transform.position = native.Vector3(0, 2.45, -10)
    camera.transform.rotation = native.Quaternion.identity

    local root = native.GameObject("EffectsHero")
    local model = native.Object.Instantiate(native.ResourceMgr.LoadLocal("Characters/hero"))
    model.transform:SetParent(root.transform, false)
    native.LuaUtils.SetLayerRecursively(root, ACTOR_LAYER)
    character = { root = root, model = model, head = model.transform:Find("Main/Bip001/Spine/Head"), camera = camera }
    step()
    native.GameLogicMgr.Instance:AddUpdate(step)
    return character
end

return EffectsCharacter
