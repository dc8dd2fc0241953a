-- The character sample: the hero model (made by tools/CharacterMaker) set up as a script-driven
-- character through native.Avatar. It idles; A plays the attack, J the jump, D the death and
-- Space goes back to idle, all by script state id. W puts the sword on the "Weapon" slot of its
-- right hand (and takes it off again). The looks: I ice, O stone, H shadow on and off, T
-- see-through on and off, M mirror (the character turned round by a negative scale), F the
-- flowing light on and off, R back to the body's own materials. K puts the skeleton back
-- (ResetSkinInfo), B switches the ribbon's spring bone on and off, E moves the body's sparkles to a
-- layer no camera draws and back (SetBodyEffLayer). A name bar follows the "Top" slot
-- (GetSlotWorldPos), and the panel on the left shows the slot's position, what GetSlotChild finds on
-- the "Weapon" slot and the clip table. The status line shows the last clip events and state
-- reports the scripts heard. The launch setting character=weapon,attack,ice (any of weapon, attack,
-- jump, death, ice, stone, shadow, seethrough, mirror, fluxay, reset, skeleton, springs, effects)
-- does the same a little after the screen opens, for runs without a hand on the keyboard. Shown
-- with show=character.

local Shapes = require "Samples.Shapes"

local CharacterSample = {}

-- The project's layers by name (the table is in the engine's LayerMask): the character and its
-- camera on "Actor"; "VUI", which no camera of this screen draws, hides the body's sparkles.
local CHARACTER_LAYER = native.LayerMask.NameToLayer("Actor")
local HIDDEN_LAYER = native.LayerMask.NameToLayer("VUI")
local MODEL_SCALE = 1
-- Script state ids, as the controller's transitions on "state" know them.
local IDLE, ATTACK, JUMP, DEATH = 0, 1, 2, 3
local STATES = { [IDLE] = "idle", [ATTACK] = "attack", [JUMP] = "jump", [DEATH] = "death" }
-- The jump keeps the character over its place: its root bone's sideways motion is taken back.
local JUMP_MOVE = 0
local AUTO_DELAY_STEPS = 20
local WEAPON_SLOT = native.CharacterSlot.Weapon
local TOP_SLOT = native.CharacterSlot.Top
local SWORD_NAME = "sword(Clone)"

local avatar
local root
local camera
local nameBar
local info
local sparklesHidden = false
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

local BODY = {
    skeleton = function()
        avatar:ResetSkinInfo()
        hear("skeleton put back")
    end,
    springs = function()
        avatar:RefreshBoneState(not avatar.boneopen)
        hear(avatar.boneopen and "spring bones on" or "spring bones off")
    end,
    effects = function()
        sparklesHidden = not sparklesHidden
        avatar:SetBodyEffLayer(sparklesHidden and HIDDEN_LAYER or CHARACTER_LAYER)
        hear(sparklesHidden and "sparkles on the hidden layer" or "sparkles back")
    end,
}

local ACTIONS = {
    weapon = toggleWeapon,
    attack = function() play(ATTACK) end,
    jump = function() play(JUMP) end,
    death = function() play(DEATH) end,
}
for name, look in pairs(LOOKS) do ACTIONS[name] = look end
for name, action in pairs(BODY) do ACTIONS[name] = action end

local KEYS = {
    { "A", "attack" }, { "J", "jump" }, { "D", "death" }, { "W", "weapon" },
    { "I", "ice" }, { "O", "stone" }, { "H", "shadow" }, { "T", "seethrough" },
    { "M", "mirror" }, { "F", "fluxay" }, { "R", "reset" },
    { "K", "skeleton" }, { "B", "springs" }, { "E", "effects" },
}

-- The clip table the set-up read from the controller: each clip's length and its hit moments.
local function clipTable()
    local parts = {}
    for id = IDLE, DEATH do
        local name = STATES[id]
        local text = string.format("%s %.2f s", name, avatar:GetAnimationLength(name))
        local hits = avatar:GetAnimationAttackTime(name)
        if hits.Length > 0 then
            local at = {}
            for i = 0, hits.Length - 1 do at[#at + 1] = string.format("%.2f", hits[i]) end
            text = text .. " (hits " .. table.concat(at, ", ") .. ")"
        end
        parts[#parts + 1] = text
    end
    return table.concat(parts, ", ")
end

-- The name bar over the "Top" slot, placed where the character camera sees it, and the panel.
local function showSlots()
    native.LuaUtils.SetTopUIXY(camera, avatar, TOP_SLOT, native.Screen.height, -34, -50, nameBar)
    local top = avatar:GetSlotWorldPos(TOP_SLOT)
    local held = avatar:GetSlotChild(WEAPON_SLOT, SWORD_NAME)
    info.text = table.concat({
        string.format("GetSlotWorldPos(Top): (%.2f, %.2f, %.2f)", top.x, top.y, top.z),
        string.format("GetSlotChild(Weapon, \"%s\"): %s", SWORD_NAME, held and held.name or "none (W)"),
        "clips: " .. clipTable(),
        string.format("spring bones: %d, %s (B)", avatar.bones.Length, avatar.boneopen and "on" or "off"),
        string.format("body sparkles: layer %s (E)", native.LayerMask.LayerToName(sparklesHidden and HIDDEN_LAYER or CHARACTER_LAYER)),
        "K: ResetSkinInfo puts the skeleton back",
    }, "\n")
end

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
    showSlots()
end

-- The character camera sees only the character's layer, in perspective, over the main camera's picture.
local function characterCamera()
    camera = Shapes.overlayCamera("CharacterCamera", CHARACTER_LAYER)
    camera.orthographic = false
    camera.fieldOfView = 35
    camera.transform.position = native.Vector3(0, 2.2, -6.5)
    camera.transform.rotation = native.Quaternion.Euler(11, 0, 0)
    native.LuaUtils.CameraRemoveLayer(native.Camera.main, HIDDEN_LAYER)
end

-- A red ribbon hanging from the side of the head that swings with a spring bone.
local function ribbon(model)
    local head = model.transform:Find("Main/Bip001/Spine/Head")
    local go = native.GameObject("Ribbon")
    go.transform:SetParent(head, false)
    go.transform.localPosition = native.Vector3(0.13, 0.2, 0)
    local t, w, l = 0.03, 0.07, 0.6
    local mesh = native.Mesh()
    -- A thin box from the knot down: four corners at the top, four at the bottom.
    mesh.vertices = {
        native.Vector3(0, 0, -w), native.Vector3(0, 0, w), native.Vector3(t, 0, w), native.Vector3(t, 0, -w),
        native.Vector3(0, -l, -w), native.Vector3(0, -l, w), native.Vector3(t, -l, w), native.Vector3(t, -l, -w),
    }
    mesh.triangles = {
        0, 4, 5, 0, 5, 1,  1, 5, 6, 1, 6, 2,  2, 6, 7, 2, 7, 3,  3, 7, 4, 3, 4, 0,  0, 1, 2, 0, 2, 3,  4, 7, 6, 4, 6, 5,
    }
    go:AddComponent(native.MeshFilter).sharedMesh = mesh
    local material = native.Material(native.Shader.Find("Ruvo/Character"))
    material.color = native.Color(1, 0.2, 0.2, 1)
    go:AddComponent(native.MeshRenderer).sharedMaterial = material
    local spring = go:AddComponent(native.SpringBone)
    spring.tip = native.Vector3(0, -l, 0)
    spring.stiffness = 60
    spring.gravity = native.Vector3(0, -9.8, 0)
end

-- Gold sparkles rising around the feet: a particle object of the body.
local function sparkles(model)
    local go = native.GameObject("Sparkles")
    go.transform:SetParent(model.transform:Find("Main"), false)
    go.transform.localPosition = native.Vector3(0, 0.1, 0)
    local system = go:AddComponent(native.ParticleSystem)
    local main = system.main
    main.startLifetime = native.MinMaxCurve(1.5)
    main.startSpeed = native.MinMaxCurve(0.5)
    main.startSize = native.MinMaxCurve(0.06)
    main.startColor = native.Color(1, 0.85, 0.3, 1)
    system.emission.rateOverTime = native.MinMaxCurve(30)
    go:AddComponent(native.ParticleSystemRenderer)
end

-- The name bar: a dark band with the character's name, moved over the "Top" slot every frame.
local function makeNameBar()
    nameBar = native.GComponent()
    local band = native.GGraph()
    band.color = native.Color(0, 0, 0, 0.55)
    band:SetSize(100, 26)
    nameBar:AddChild(band)
    local name = native.GTextField()
    name.text = "Mira · Top"
    name.fontSize = 16
    name:SetSize(100, 24)
    name:SetXY(12, 3)
    nameBar:AddChild(name)
    native.GRoot.inst:AddChild(nameBar)
    info = native.GTextField()
    info.fontSize = 16
    info:SetSize(600, 140)
    info:SetXY(20, 96)
    native.GRoot.inst:AddChild(info)
end

local function ground()
    local floor = Shapes.box("Floor", nil, 0, -150, 1280, 300, native.Color(0.32, 0.42, 0.3, 1))
    floor.transform.position = native.Vector3(0, -250, 10)
end

function CharacterSample.Show()
    asked = native.LaunchSettings.Names("character", { "weapon", "attack", "jump", "death", "ice", "stone", "shadow",
        "seethrough", "mirror", "fluxay", "reset", "skeleton", "springs", "effects" })
    ground()
    characterCamera()
    root = native.GameObject("Hero")
    root.transform.rotation = native.Quaternion.Euler(0, 25, 0)
    local model = native.Object.Instantiate(native.ResourceMgr.LoadLocal("Characters/hero"))
    model.transform:SetParent(root.transform, false)
    ribbon(model)
    sparkles(model)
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
    -- The ribbon's spring bone: collected and switched off, then on.
    avatar:InitSpringBones()
    avatar:RefreshBoneState(true)
    makeNameBar()

    status = Shapes.header("角色 · A attack, J jump, D death, Space idle, W weapon, I ice, O stone, H shadow, T seethrough, M mirror, F fluxay, R reset, K skeleton, B springs, E effects", 16)
    hear("idle")
    native.DebugLog.Log("character sample entered")

    native.GameLogicMgr.Instance:AddUpdate(step)
end

return CharacterSample
