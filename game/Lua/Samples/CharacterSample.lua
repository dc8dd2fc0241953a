-- The character sample: the hero model (made by tools/CharacterMaker) set up as a script-driven
-- character through native.Avatar. It idles; A plays the attack, J the jump, D the death and
-- Space goes back to idle, all by script state id. W puts the sword on the "Weapon" slot of its
-- right hand (and takes it off again). The looks: I ice, O stone, H shadow on and off, T
-- see-through on and off, M mirror (the character turned round by a negative scale), F the
-- flowing light on and off, R back to the body's own materials. The status line shows the last
-- clip events and state reports the scripts heard. The launch setting character=weapon,attack,ice
-- (any of weapon, attack, jump, death, ice, stone, shadow, seethrough, mirror, fluxay, reset) does the same
-- a little after the screen opens, for runs without a hand on the keyboard. Shown with show=character.

local Shapes = require "Samples.Shapes"

local CharacterSample = {}

local CHARACTER_LAYER = 9
local MODEL_SCALE = 1
-- Script state ids, as the controller's transitions on "state" know them.
local IDLE, ATTACK, JUMP, DEATH = 0, 1, 2, 3
local STATES = { [IDLE] = "idle", [ATTACK] = "attack", [JUMP] = "jump", [DEATH] = "death" }
-- The jump keeps the character over its place: its root bone's sideways motion is taken back.
local JUMP_MOVE = 0
local AUTO_DELAY_STEPS = 20
local WEAPON_SLOT = native.CharacterSlot.Weapon

local avatar
local root
local sword
local status
local news = {}
local shadowOn, seeThroughOn, fluxayOn, mirrored = false, false, false, false
local steps = 0
-- What the launch setting character= asks for, in order.
local asked

local function hear(text)
    native.DebugLog.Log("character: " .. text)
    table.insert(news, 1, text)
    while #news > 4 do table.remove(news) end
end

local function showStatus()
    if status then status.text = table.concat(news, "  ·  ") end
end

local function play(id)
    avatar:PlayAnimation(id, 0, id == JUMP and JUMP_MOVE or 1)
    hear("play " .. STATES[id])
end

local function toggleWeapon()
    if sword == nil then
        sword = native.Object.Instantiate(native.ResourceMgr.LoadLocal("Characters/sword"))
        native.LuaUtils.SetLayerRecursively(sword, CHARACTER_LAYER)
        avatar:AttachGameObject(WEAPON_SLOT, sword)
        hear("sword on the Weapon slot")
    else
        native.Object.Destroy(sword)
        sword = nil
        hear("sword put away")
    end
end

local LOOKS = {
    ice = function() avatar:SetIceEffect() hear("ice") end,
    stone = function() avatar:SetShiHuaEffect() hear("stone") end,
    shadow = function()
        shadowOn = not shadowOn
        if shadowOn then avatar:SetShadowMat() else avatar:ResetShadowMat() end
        hear(shadowOn and "shadow on" or "shadow off")
    end,
    seethrough = function()
        seeThroughOn = not seeThroughOn
        if seeThroughOn then avatar:SetMaterialTransparent1() else avatar:ResetMaterialTransparent1() end
        hear(seeThroughOn and "seethrough on" or "seethrough off")
    end,
    mirror = function()
        mirrored = not mirrored
        local s = root.transform.localScale
        root.transform.localScale = native.Vector3(-s.x, s.y, s.z)
        avatar:RefreshMirrorState()
        hear(mirrored and "mirrored" or "not mirrored")
    end,
    fluxay = function()
        fluxayOn = not fluxayOn
        avatar:SetAvatarFluxay(fluxayOn)
        hear(fluxayOn and "fluxay on" or "fluxay off")
    end,
    reset = function()
        avatar:ResetToBaseMaterials()
        shadowOn, seeThroughOn = false, false
        hear("own materials")
    end,
}

local ACTIONS = {
    weapon = toggleWeapon,
    attack = function() play(ATTACK) end,
    jump = function() play(JUMP) end,
    death = function() play(DEATH) end,
}
for name, look in pairs(LOOKS) do ACTIONS[name] = look end

local KEYS = {
    { "A", "attack" }, { "J", "jump" }, { "D", "death" }, { "W", "weapon" },
    { "I", "ice" }, { "O", "stone" }, { "H", "shadow" }, { "T", "seethrough" },
    { "M", "mirror" }, { "F", "fluxay" }, { "R", "reset" },
}

local function step()
    steps = steps + 1
    if steps == AUTO_DELAY_STEPS then
        for i = 0, asked.Length - 1 do ACTIONS[asked[i]]() end
    end
    for _, key in ipairs(KEYS) do
        if native.Input.GetKeyDown(native.KeyCode[key[1]]) then ACTIONS[key[2]]() end
    end
    if native.Input.GetKeyDown(native.KeyCode.Space) then play(IDLE) end
    showStatus()
end

-- The character camera sees only the character's layer, in perspective, over the main camera's picture.
local function characterCamera()
    local camera = native.GameObject("CharacterCamera"):AddComponent(native.Camera)
    camera.orthographic = false
    camera.fieldOfView = 35
    camera.depth = 1
    camera.clearFlags = native.CameraClearFlags.Depth
    camera.cullingMask = 1 << CHARACTER_LAYER
    camera.transform.position = native.Vector3(0, 2.2, -6.5)
    camera.transform.rotation = native.Quaternion.Euler(11, 0, 0)
    native.LuaUtils.CameraRemoveLayer(native.Camera.main, CHARACTER_LAYER)
    return camera
end

local function ground()
    local floor = Shapes.box("Floor", nil, 0, -150, 1280, 300, native.Color(0.32, 0.42, 0.3, 1))
    floor.transform.position = native.Vector3(0, -250, 10)
end

function CharacterSample.Show()
    asked = native.LaunchSettings.Names("character", { "weapon", "attack", "jump", "death", "ice", "stone", "shadow",
        "seethrough", "mirror", "fluxay", "reset" })
    ground()
    characterCamera()
    root = native.GameObject("Hero")
    root.transform.rotation = native.Quaternion.Euler(0, 25, 0)
    local model = native.Object.Instantiate(native.ResourceMgr.LoadLocal("Characters/hero"))
    model.transform:SetParent(root.transform, false)
    native.LuaUtils.SetLayerRecursively(root, CHARACTER_LAYER)

    avatar = root:AddComponent(native.Avatar)
    avatar:InitCharacter(model, MODEL_SCALE,
        function(names) hear("Cast " .. names) end,
        function(sound) hear("CastAudio " .. sound) end,
        function(state) hear("Attack in " .. STATES[state]) end,
        function(state) hear("PlaySound in " .. STATES[state]) end,
        function(state, effect) hear("OpenBody " .. effect) end,
        function(state, effect) hear("CloseBody " .. effect) end,
        function() hear("A") end,
        function(id) hear("entered " .. (STATES[id] or id)) end,
        function(id) end,
        function(kind) hear("SpecialEffect " .. kind) end,
        nil, nil)
    -- Four bones a vertex, so elbows and knees bend smoothly (the set-up starts with one).
    avatar:SetAvatarQuality(true)
    for id, name in pairs(STATES) do avatar:AddStateHashMap(id, "Base Layer." .. name) end
    -- Connects the controller's state reports to this avatar.
    avatar:SetDynamicAnimator(avatar.m_Animator.runtimeAnimatorController)

    status = Shapes.header("角色 · A attack, J jump, D death, Space idle, W weapon, I ice, O stone, H shadow, T seethrough, M mirror, F fluxay, R reset", 20)
    hear("idle")
    native.DebugLog.Log("character sample entered")

    native.GameLogicMgr.Instance:AddUpdate(step)
end

return CharacterSample
