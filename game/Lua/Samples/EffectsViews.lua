-- The effects screen's views of the sample character: its shadow, drawn by a light camera above it
-- into a texture (native.DynamicProjector) and projected on a patch of ground before it; a panel on
-- the left showing the character from the other side, rendered by hand into the panel
-- (native.DpsLine); and a label that follows the character's head (native.TopUI).

local EffectsViews = {}

local ACTOR_LAYER = native.LayerMask.NameToLayer("Actor")
local DPS_LAYER = native.LayerMask.NameToLayer("DPS")
-- The ground patch has a layer of its own, which only the character's camera draws.
local GROUND_LAYER = 23
local PANEL_X, PANEL_Y, PANEL_W, PANEL_H = 20, 380, 210, 140
local LABEL_DROP = native.Vector3(0, 0.45, 0)

local character, copy, views

local function quad(name, layer, x0, x1, z0, z1, color)
    local go = native.GameObject(name)
    go.layer = layer
    local mesh = native.Mesh()
    mesh.vertices = { native.Vector3(x0, 0, z0), native.Vector3(x1, 0, z0), native.Vector3(x1, 0, z1), native.Vector3(x0, 0, z1) }
    mesh.triangles = { 0, 2, 1, 0, 3, 2 }
    local up = native.Vector3(0, 1, 0)
    mesh.normals = { up, up, up, up }
    go:AddComponent(native.MeshFilter).sharedMesh = mesh
    local material = native.Material(native.Shader.Find("Ruvo/Ground"))
    material.color = color
    go:AddComponent(native.MeshRenderer).sharedMaterial = material
    return go
end

-- The light: high on the front left, looking down past the character, drawing the casters on "Actor" into the shadow texture.
local function shadow()
    local go = native.GameObject("ShadowProjector")
    go.transform.rotation = native.Quaternion.Euler(45, -60, 0)
    local projector = go:AddComponent(native.Projector)
    projector.orthographic = true
    projector.ignoreLayers = (1 << ACTOR_LAYER) | (1 << DPS_LAYER)
    local material = native.Material(native.Shader.Find("Ruvo/ProjectorShadow"))
    material.color = native.Color(0.05, 0.08, 0.04, 0.6)
    projector.material = material
    local light = go:AddComponent(native.Camera)
    light.cullingMask = 1 << ACTOR_LAYER
    local dynamicProjector = go:AddComponent(native.DynamicProjector)
    dynamicProjector.shadowReplaceShader = native.Shader.Find("Ruvo/ShadowCaster")
    dynamicProjector.dynamic = true
    return dynamicProjector
end

-- A second hero on "DPS" that stands where the character stands; the panel's camera looks at it
-- from behind the character.
local function dpsView()
    copy = native.GameObject("EffectsHeroDps")
    local model = native.Object.Instantiate(native.ResourceMgr.LoadLocal("Characters/hero"))
    model.transform:SetParent(copy.transform, false)
    native.LuaUtils.SetLayerRecursively(copy, DPS_LAYER)

    local frame = native.GGraph()
    frame.color = native.Color(0.08, 0.1, 0.16, 0.9)
    frame.lineColor = native.Color(0.6, 0.75, 1, 1)
    frame.lineSize = 2
    frame:SetSize(PANEL_W, PANEL_H)
    frame:SetXY(PANEL_X, PANEL_Y)
    native.GRoot.inst:AddChild(frame)
    local title = native.GTextField()
    title.text = "DPS · the hero from behind"
    title.fontSize = 14
    title:SetSize(PANEL_W - 12, 18)
    title:SetXY(PANEL_X + 6, PANEL_Y + 4)
    native.GRoot.inst:AddChild(title)
    local holder = native.GGraph()
    holder:SetSize(PANEL_W - 10.5, PANEL_H - 30.4)
    holder:SetXY(PANEL_X + 5, PANEL_Y + 25)
    native.GRoot.inst:AddChild(holder)

    local camera = native.GameObject("DpsCamera"):AddComponent(native.Camera)
    camera.orthographic = false
    camera.fieldOfView = 32
    camera.clearFlags = native.CameraClearFlags.SolidColor
    camera.backgroundColor = native.Color(0.16, 0.2, 0.3, 1)
    camera.transform.position = native.Vector3(3.85, 0.95, 3.6)
    camera.transform.rotation = native.Quaternion.Euler(0, 180, 0)
    return native.DpsLine(holder, camera), holder
end

local function headLabel()
    local label = native.GTextField()
    label.text = "英雄 hero"
    label.fontSize = 16
    label:SetSize(100, 22)
    native.GRoot.inst:AddChild(label)
    local top = native.GameObject("HeroLabel"):AddComponent(native.TopUI)
    top.sceneCamera = character.camera
    -- TopUI adds a metre above the point answered: the head's middle less most of that metre.
    top:SetTarget(label, character.root, native.Vector2(-50, 0), function() return character.head.position - LABEL_DROP end)
    return label
end

local announced
local function step()
    if views.holder then
        native.DebugLog.Log(string.format("effects: DPS view of %d x %d in the panel", views.holder.width // 1, views.holder.height // 1))
        views.holder = nil
    end
    copy.transform.position = character.root.transform.position
    copy.transform.rotation = character.root.transform.rotation
    -- The projector listens from its first frame on; the screen is the sender of its casters.
    if not announced and native.EventCenter.ContainsListener("AddShadowCaster") then
        announced = true
        native.EventCenter.TheRouter["AddShadowCaster"](character.root)
        native.DebugLog.Log("effects: the hero casts its shadow")
    end
    local label = views.label
    if not views.labelPlaced and (label.x ~= 0 or label.y ~= 0) then
        views.labelPlaced = true
        native.DebugLog.Log(string.format("effects: the label follows the hero's head, at %d, %d", label.x // 1, label.y // 1))
    end
end

-- `c` is what EffectsCharacter.Show returned: { root, model, head, camera }.
function EffectsViews.Show(c)
    character = c
    local ground = quad("ShadowGround", GROUND_LAYER, 2.2, 5.6, -1.2, 1.6, native.Color(0.36, 0.43, 0.26, 1))
    character.camera.cullingMask = character.camera.cullingMask | (1 << GROUND_LAYER)
    native.LuaUtils.CameraRemoveLayer(native.Camera.main, GROUND_LAYER)
    native.LuaUtils.CameraRemoveLayer(native.Camera.main, DPS_LAYER)
    views = { ground = ground, projector = shadow() }
    views.dps, views.holder = dpsView()
    views.label = headLabel()
    native.GameLogicMgr.Instance:AddUpdate(step)
    return views
end

return EffectsViews
