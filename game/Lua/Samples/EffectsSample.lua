-- The effects screen: water drops burst from the ground, rest, then fly along their own curved
-- paths into the bottle, whose gauge rises by a tenth each time (native.WaterCollect and
-- native.BottlePercent); a chain lightning flickers between two moving points
-- (native.UVChainLightning); a line grows point by point along a path (AnimatedLineRenderer); a
-- spread of sparks stretches between two points (Spread, on unscaled time). F is the freeze
-- frame (native.TimeScaleTool): after 0.2 s the game stands still for 1.5 s, the sparks going on.
-- The launch setting effects=freeze does the same a second after the screen opens. The slicing
-- round in the top centre is EffectsSlicing's. Shown with show=effects.

local Shapes = require "Samples.Shapes"
local EffectsCharacter = require "Samples.EffectsCharacter"
local EffectsViews = require "Samples.EffectsViews"
local EffectsSlicing = require "Samples.EffectsSlicing"
local EffectsOutline = require "Samples.EffectsOutline"

local EffectsSample = {}

-- The water's part of the screen has a camera of its own that shows one unit as 100 pixels, the
-- scale the collection's paths are made for.
local WATER_LAYER = 10
local WATER_GROUND_Y = -2.3
local GROUND_Y = -230
local COLLECT_EVERY = 4          -- seconds of game time between two collections
local BOMB_TIME, FLY_TIME = 0.6, 0.8
local DROPS = 18
local BOLT_EVERY = 3             -- frames between two bolts
local LINE_EVERY = 6             -- seconds of game time between two growths of the line
local LINE_SPEED = 260           -- units a second
local AUTO_FREEZE_FRAME = 30
local SPREAD_WIDTH = 100

local status
local burst, collector, gauge, percent
local bolt, boltEnds
local grower, lineStarted
local spread, spreadEmitter
local freeze
local nextCollect, frames = 0, 0
local wasFrozen = false
-- effects=freeze: the freeze frame without the key.
local autoFreeze

local function child(name, parent)
    local go = native.GameObject(name)
    go.transform:SetParent(parent.transform, false)
    return go
end

-- A plain particle look: no emission of its own, drops that last well past one collection.
local function dropSystem(go, size, color)
    local ps = go:AddComponent(native.ParticleSystem)
    go:AddComponent(native.ParticleSystemRenderer).sortingOrder = 6
    local main = ps.main
    main.playOnAwake = false
    main.startLifetime = native.MinMaxCurve(10)
    main.startSpeed = native.MinMaxCurve(0.3, 1.1)
    main.startSize = native.MinMaxCurve(size, size * 1.3)
    main.startColor = color
    main.scalingMode = native.ParticleSystemScalingMode.Shape
    ps.emission.rateOverTime = native.MinMaxCurve(0)
    return ps
end

-- The water burst as the collection expects it: "zong/feijian1guangyun" (the glow) and "zong/feijian1" (the drops).
local function waterBurst(x, y)
    local root = native.GameObject("WaterBurst")
    root.transform.position = native.Vector3(x, y, 0)
    local zong = child("zong", root)
    for _, part in ipairs({ { "feijian1guangyun", 0.28, native.Color(0.55, 0.8, 1, 0.35) }, { "feijian1", 0.12, native.Color(0.35, 0.65, 1, 1) } }) do
        dropSystem(child(part[1], zong), part[2], part[3])
    end
    return root
end

local function emitDrops()
    for _, path in ipairs({ "zong/feijian1guangyun", "zong/feijian1" }) do
        local ps = burst.transform:Find(path):GetComponent(native.ParticleSystem)
        ps:Clear()
        ps:Emit(DROPS)
    end
end

-- The bottle: a glass body and neck, the water under its mask with the surface on top, and a
-- table in front that hides the water below the bottle's floor. One bottle unit is 1.2 units.
local function bottle(x, y)
    local root = native.GameObject("Bottle")
    root.transform.position = native.Vector3(x, y, 0)
    local glass = child("GuaJiBottle", root)
    glass.transform.localScale = native.Vector3(1.2, 1.2, 1)
    local _, body = Shapes.part("Glass", glass, 0, 0.65, 1, 1.3, native.Color(0.75, 0.9, 1, 0.25))
    local _, neck = Shapes.part("Neck", glass, 0, 1.45, 0.4, 0.3, native.Color(0.75, 0.9, 1, 0.25))
    body.sortingOrder, neck.sortingOrder = 1, 1
    local mask = child("shuiMask", glass)
    local _, water = Shapes.part("Water", mask, 0, -0.75, 0.92, 1.5, native.Color(0.2, 0.5, 0.95, 0.85))
    water.sortingOrder = 2
    local top = child("shuimian", mask)
    local _, surface = Shapes.part("Surface", top, 0, 0, 1, 0.08, native.Color(0.7, 0.9, 1, 1))
    surface.sortingOrder = 3
    local tableTop, table = Shapes.box("Table", nil, x, y - 2, 4, 4, native.Color(0.35, 0.27, 0.2, 1))
    table.sortingOrder = 4
    local g = root:AddComponent(native.BottlePercent)
    return root, tableTop, g
end

-- Four horizontal strips of glow for the bolt: each a bright core fading to blue at the edges, a little wider strip by strip.
local function boltTexture()
    local w, h = 16, 32
    local tex = native.Texture2D(w, h)
    for strip = 0, 3 do
        for row = 0, 7 do
            local across = math.abs(row - 3.5) / 3.5
            local core = math.max(0, 1 - across * (1.6 - strip * 0.2))
            for col = 0, w - 1 do
                local flicker = 0.8 + 0.2 * math.sin(col * 1.3 + strip)
                tex:SetPixel(col, strip * 8 + row, native.Color(0.6 + 0.4 * core, 0.75 + 0.25 * core, 1, core * flicker))
            end
        end
    end
    tex:Apply()
    return tex
end

local function lightning()
    local go = native.GameObject("ChainLightning")
    local line = go:AddComponent(native.LineRenderer)
    line.startWidth, line.endWidth = 26, 26
    local material = native.Material(native.Shader.Find("Sprites/Default"))
    material.mainTexture = boltTexture()
    line.sharedMaterial = material
    line.sortingOrder = 5
    local b = go:AddComponent(native.UVChainLightning)
    b.displacement = 150
    b.detail = 10
    local ends = {}
    for i = 1, 2 do
        local dot = Shapes.box("BoltEnd" .. i, nil, 0, 0, 14, 14, native.Color(1, 1, 0.6, 1))
        ends[i] = dot
    end
    return b, ends
end

local LINE_PATH = {
    { 60, -40 }, { 160, 40 }, { 260, -40 }, { 360, 40 }, { 460, -40 }, { 560, 40 },
}

local function growLine()
    grower:Reset()
    for _, p in ipairs(LINE_PATH) do grower:AddLinePosition1(native.Vector3(p[1], p[2] - 200, 0)) end
    grower:StartDraw()
end

local function growingLine()
    local go = native.GameObject("GrowingLine")
    local line = go:AddComponent(native.LineRenderer)
    line.startWidth, line.endWidth = 6, 6
    line.startColor = native.Color(1, 0.85, 0.25, 1)
    line.endColor = native.Color(1, 0.45, 0.2, 1)
    local g = go:AddComponent(native.AnimatedLineRenderer)
    g.moveSpeed = LINE_SPEED
    return g
end

-- The sparks between two points: the emitter stands at their midpoint turned towards the end,
-- made for a span of SPREAD_WIDTH units (its y scale), its box shape stretched by the Spread.
local function sparkSpread()
    local go = native.GameObject("Spread")
    local emitter = child("Sparks", go)
    emitter.transform.localScale = native.Vector3(16, SPREAD_WIDTH, 1)
    local ps = emitter:AddComponent(native.ParticleSystem)
    emitter:AddComponent(native.ParticleSystemRenderer)
    local main = ps.main
    main.startLifetime = native.MinMaxCurve(0.5, 0.9)
    main.startSpeed = native.MinMaxCurve(10, 40)
    main.startSize = native.MinMaxCurve(5, 9)
    main.startColor = native.Color(1, 0.6, 0.2, 1)
    main.scalingMode = native.ParticleSystemScalingMode.Shape
    ps.emission.rateOverTime = native.MinMaxCurve(60)
    ps.shape.enabled = true
    local s = go:AddComponent(native.Spread)
    s.width = SPREAD_WIDTH
    go:AddComponent(native.UnscaledDeltaTimeParticleSystem)
    return s, emitter
end

local function waterCamera()
    local camera = Shapes.overlayCamera("WaterCamera", WATER_LAYER)
    camera.orthographic = true
    camera.orthographicSize = 3.6
    camera.transform.position = native.Vector3(0, 0, -10)
end

local function freezeFrame()
    local go = native.GameObject("FreezeFrame")
    local tool = go:AddComponent(native.TimeScaleTool)
    tool.beginStopTime = 0.2
    tool.resumeStopTime = 1.5
    return tool
end

local function doFreeze()
    freeze:SetReplay(native.TimeScalePlayState.ePlay)
end

local PHASES = { [0] = "waiting", [1] = "drops falling", [2] = "drops flying", [3] = "collected" }

local function showStatus()
    local frozen = native.Time.timeScale == 0
    status.text = string.format("gauge %d%%  ·  %s  ·  %s", math.floor(percent * 100 + 0.5),
        PHASES[collector.status] or tostring(collector.status),
        frozen and "frozen" or (freeze.PlayState == native.TimeScalePlayState.ePlay and "freeze coming" or "running"))
end

local function step()
    frames = frames + 1
    local t = native.Time.time

    if t >= nextCollect then
        nextCollect = t + COLLECT_EVERY
        emitDrops()
        collector:StartCollect(burst, WATER_GROUND_Y, native.Vector3(-1.5, 0, 0), native.Vector3(-1.5, -1.2, 0), BOMB_TIME, FLY_TIME)
    end
    if collector:IsFinish() then
        percent = percent >= 0.99 and 0 or percent + 0.1
        gauge:SetPercent(percent)
        native.DebugLog.Log(string.format("effects: gauge %d%%", math.floor(percent * 100 + 0.5)))
        -- Shown once per collection: the next StartCollect leaves Finish.
        collector.status = native.WaterCollect.WaterStatus.NoActive
    end

    local a = native.Vector3(180 + 90 * math.cos(t * 1.3), 150 + 60 * math.sin(t * 1.7), 0)
    local b = native.Vector3(520 + 70 * math.cos(t * 0.9 + 1), 120 + 80 * math.sin(t * 1.1), 0)
    boltEnds[1].transform.position, boltEnds[2].transform.position = a, b
    if frames % BOLT_EVERY == 1 then bolt:Show(a, b) end

    if not lineStarted or t >= lineStarted + LINE_EVERY then
        lineStarted = t
        growLine()
    end

    local from = native.Vector3(-560, -20 + 30 * math.sin(t), 0)
    local to = native.Vector3(-420 + 120 * math.cos(t * 0.7), 170 + 40 * math.sin(t * 1.3), 0)
    spread.startPos = from
    spread:StartSpread(to)
    local d = to - from
    spread.transform.position = (from + to) * 0.5
    spread.transform.rotation = native.Quaternion.Euler(0, 0, math.deg(math.atan(d.y, d.x)) - 90)

    if frames == AUTO_FREEZE_FRAME and autoFreeze then doFreeze() end
    if native.Input.GetKeyDown(native.KeyCode.F) then doFreeze() end
    local frozen = native.Time.timeScale == 0
    if frozen ~= wasFrozen then native.DebugLog.Log(frozen and "effects: frozen" or "effects: running again") end
    wasFrozen = frozen
    showStatus()
end

function EffectsSample.Show()
    autoFreeze = native.LaunchSettings.Names("effects", { "freeze" }).Length > 0
    local ground = Shapes.box("Ground", nil, 0, GROUND_Y - 100, 1280, 200, native.Color(0.25, 0.33, 0.22, 1))
    waterCamera()
    burst = waterBurst(-4.2, WATER_GROUND_Y + 0.2)
    collector = native.GameObject("WaterCollect"):AddComponent(native.WaterCollect)
    local bottleGo, tableGo
    bottleGo, tableGo, gauge = bottle(-1.5, WATER_GROUND_Y + 0.3)
    for _, go in ipairs({ burst, bottleGo, tableGo }) do native.LuaUtils.SetLayerRecursively(go, WATER_LAYER) end
    percent = 0
    gauge:SetPercent(percent)
    bolt, boltEnds = lightning()
    grower = growingLine()
    grower:Init()
    spread, spreadEmitter = sparkSpread()
    freeze = freezeFrame()
    EffectsSample.character = EffectsCharacter.Show()
    EffectsSample.views = EffectsViews.Show(EffectsSample.character)
    EffectsOutline.Show(EffectsSample.character)

    status = Shapes.header("特效 · water into the bottle, chain lightning, a growing line, a spread of sparks · F freeze · O outline · C its colour", 20)
    native.DebugLog.Log("effects sample entered")
    native.GameLogicMgr.Instance:AddUpdate(step)
    EffectsSlicing.Show()
end

return EffectsSample
