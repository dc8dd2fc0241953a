-- The home map sample: the scene "SampleHome" (the map root, its camera, visible box and ambient
-- sound), ground tiles and a diamond overlay of the building cells drawn from textures made here,
-- and a small city of placeholder buildings from the building registry, standing on their cell
-- footprints. Drag, pinch (right-button or Ctrl drag, or the wheel) and fling move the map; a tap on
-- a building reaches onBuildClicked, which answers with a burst of sparks and a click sound and
-- selects the building; dragging the selected building moves it over the grid with its footprint
-- shown green where it may stand and red where it may not, and a bad drop goes back to its last good
-- cell. The lighthouse (6) starts locked under fog; a tap on it, or its completion a few seconds
-- in, unlocks its land and the fog there fades away. The keys 1 to 6 glide the camera to a
-- building; R, T, S and B open a ripple, the old-TV look, a shake and a blur; M switches to the
-- dream map (Samples/MapDream.lua) and back, L draws the terrain overlay (Samples/MapTerrain.lua);
-- map=dream,terrain opens them at the start. Shown with the launch setting show=map;
-- Samples/MapParts.lua adds the map's other pieces.

local Shapes = require "Samples.Shapes"
local ClickBurst = require "Samples.ClickBurst"
local MapParts = require "Samples.MapParts"
local MapDream = require "Samples.MapDream"
local MapTerrain = require "Samples.MapTerrain"

local MapSample = {}

local MAP_LAYER = 8
-- Ground tiles: a small texture stretched over a large square of the map.
local GROUND_PIXELS_W, GROUND_PIXELS_H = 128, 72
local GROUND_TILE_W, GROUND_TILE_H = 1280, 720
-- The overlay pattern holds 16 by 16 cells of 16 x 9 map units at one pixel a unit; it tiles. Its
-- sprites take 4 x 4 patterns each, and cover the whole scene area, where the map's camera stays.
local CELL_W, CELL_H = 16, 9
local OVERLAY_W, OVERLAY_H = 16 * CELL_W, 16 * CELL_H
local OVERLAY_REPEAT = 4
local SETTLED_FRAMES = 10

-- Each building stands on a square footprint of `cells` by `cells` building cells from its cell.
local BUILDINGS = {
    { id = 1, x = 0, y = 0, w = 160, h = 130, cells = 8, color = { 0.85, 0.45, 0.35 } },
    { id = 2, x = -30, y = 30, w = 200, h = 110, cells = 10, color = { 0.35, 0.55, 0.85 } },
    { id = 3, x = 30, y = -30, w = 140, h = 160, cells = 7, color = { 0.9, 0.75, 0.3 } },
    { id = 4, x = 26, y = 26, w = 180, h = 120, cells = 9, color = { 0.55, 0.8, 0.45 } },
    { id = 5, x = -40, y = -40, w = 150, h = 140, cells = 7, color = { 0.7, 0.45, 0.8 } },
    { id = 6, x = -30, y = 0, w = 90, h = 170, cells = 5, color = { 0.95, 0.95, 0.9 }, locked = true },
}
local LIGHTHOUSE = 6
-- A square of fog cells beside the lighthouse; the inner ones are its land and lift when it unlocks.
local FOG_X, FOG_Y, FOG_CELLS = -1, 2, 4
-- Frames after entering until the lighthouse is complete and unlocks its land by itself.
local LIGHTHOUSE_DONE_FRAME = 60
-- The cloud picture: its pixels and how many map units one pixel covers.
local CLOUD_PIXELS_W, CLOUD_PIXELS_H = 96, 56
local CLOUD_UNITS_PER_PIXEL = 2.6

local map
local mapRoot
local status
local lastNews = "no tap yet"
local inView = {}
local last = { x = 0, y = 0, zoom = 0 }
local stillFrames = 0
local moved = false
local grids
local frame = 0
local cloudSprite
-- The clouds' image material; each fading cell tints its own copy.
local cloudMaterial
local fogCells = {}
local marker
local selected
local dragging = false
local dragOffset

local function sprite(texture)
    return native.Sprite.Create(texture, native.Rect(0, 0, texture.width, texture.height), native.Vector2(0.5, 0.5), 1)
end

local function groundTexture()
    local t = native.Texture2D(GROUND_PIXELS_W, GROUND_PIXELS_H)
    for y = 0, GROUND_PIXELS_H - 1 do
        for x = 0, GROUND_PIXELS_W - 1 do
            local shade = 0.04 * math.sin(x * 0.37 + y * 0.11) + 0.03 * math.sin(y * 0.53 - x * 0.07)
            t:SetPixel(x, y, native.Color(0.36 + shade, 0.58 + shade, 0.3 + shade, 1))
        end
    end
    t:Apply()
    return t
end

-- A pixel lies on a diamond edge when either diagonal coordinate of the cell grid is near a whole number.
local function overlayTexture()
    local t = native.Texture2D(OVERLAY_W, OVERLAY_H)
    local clear, line = native.Color(0, 0, 0, 0), native.Color(1, 1, 1, 0.5)
    for py = 0, OVERLAY_H - 1 do
        for px = 0, OVERLAY_W - 1 do
            local x, y = px + 0.5, py + 0.5
            local a, b = y / CELL_H - x / CELL_W, y / CELL_H + x / CELL_W
            local fa, fb = a - math.floor(a), b - math.floor(b)
            local near = math.min(fa, 1 - fa, fb, 1 - fb)
            t:SetPixel(px, py, near < 0.08 and line or clear)
        end
    end
    t:Apply()
    return t
end

local function layGround(root)
    local ground = sprite(groundTexture())
    local bg = root.transform:Find("BgRoot")
    for gx = -3, 2 do
        for gy = -3, 10 do
            local go = native.GameObject("Ground")
            go.transform:SetParent(bg, false)
            go.transform.localPosition = native.Vector3((gx + 0.5) * GROUND_TILE_W, (gy + 0.5) * GROUND_TILE_H, 0)
            go.transform.localScale = native.Vector3(GROUND_TILE_W / GROUND_PIXELS_W, GROUND_TILE_H / GROUND_PIXELS_H, 1)
            go:AddComponent(native.SpriteRenderer).sprite = ground
        end
    end
    local pattern = overlayTexture()
    local tile = native.Texture2D(OVERLAY_W * OVERLAY_REPEAT, OVERLAY_H * OVERLAY_REPEAT)
    local pixels = pattern:GetPixels32()
    for i = 0, OVERLAY_REPEAT - 1 do
        for j = 0, OVERLAY_REPEAT - 1 do tile:SetPixels32(i * OVERLAY_W, j * OVERLAY_H, OVERLAY_W, OVERLAY_H, pixels) end
    end
    tile:Apply()
    local overlay = sprite(tile)
    -- From the area's bottom-left corner, moved down to a whole pattern so the cells line up.
    local left = math.floor(-native.MapInfo.SceneWidth / 2 / OVERLAY_W) * OVERLAY_W
    local bottom = math.floor(-native.MapInfo.SceneHeight / 2 / OVERLAY_H) * OVERLAY_H
    local right = native.MapInfo.SceneWidth / 2
    local top = native.MapInfo.SceneHeight / 2 + native.MapInfo.AddSceneHeight
    for x = left, right - 1, tile.width do
        for y = bottom, top - 1, tile.height do
            local go = native.GameObject("CellOverlay")
            go.transform:SetParent(root.transform, false)
            go.transform.localPosition = native.Vector3(x + tile.width / 2, y + tile.height / 2, -1)
            go:AddComponent(native.SpriteRenderer).sprite = overlay
        end
    end
end

-- A placeholder: a wall, a roof and its number, standing on its bottom middle.
local function buildingView(b)
    local r, g, bl = b.color[1], b.color[2], b.color[3]
    return Shapes.building("View" .. b.id, b.w, b.h, native.Color(r, g, bl, 1), native.Color(r * 0.6, g * 0.6, bl * 0.6, 1), 0.3, 1.1, b.id)
end

local function placeBuildings()
    local registry = native.BuildCtrl.Instance
    for _, b in ipairs(BUILDINGS) do
        registry:InitBuildToScene(b.id, "placeholder", b.x, b.y, b.w, b.h, b.locked and 0 or 1, 1, 1, 0, 0, "MapLayer")
        registry:AttachBuildViewGo(b.id, buildingView(b))
        local build = registry:GetBuildByCID(b.id)
        build.BaseInfo.GridInfo = native.sGridInfo(b.cells, b.cells)
        build:RefreshBuildPos(build.BaseInfo.GridIndex)
    end
    registry:SortBuildAndSetIndex()
end

-- A soft white cloud: opaque in its middle, clear towards its rim.
local function cloudTexture()
    local t = native.Texture2D(CLOUD_PIXELS_W, CLOUD_PIXELS_H)
    for y = 0, CLOUD_PIXELS_H - 1 do
        for x = 0, CLOUD_PIXELS_W - 1 do
            local dx, dy = (x + 0.5) / CLOUD_PIXELS_W * 2 - 1, (y + 0.5) / CLOUD_PIXELS_H * 2 - 1
            local d = math.sqrt(dx * dx + dy * dy) + 0.05 * math.sin(x * 0.4) * math.cos(y * 0.5)
            local a = math.max(0, math.min(1, (1 - d) * 2.5))
            t:SetPixel(x, y, native.Color(0.96, 0.97, 1, a))
        end
    end
    t:Apply()
    return t
end

-- The fog cells over the lighthouse's land, each with a cloud from the map pool; the lighthouse lifts the inner ones.
local function layFog()
    cloudMaterial = native.Material(native.Shader.Find("Cloud"))
    cloudSprite = native.Sprite.Create(cloudTexture(), native.Rect(0, 0, CLOUD_PIXELS_W, CLOUD_PIXELS_H),
        native.Vector2(0.5, 0.2), 1 / CLOUD_UNITS_PER_PIXEL)
    local size = native.MapInfo.FogGridSize
    local lighthouse = native.BuildCtrl.Instance:GetBuildByCID(LIGHTHOUSE)
    for x = FOG_X, FOG_X + FOG_CELLS - 1 do
        for y = FOG_Y, FOG_Y + FOG_CELLS - 1 do
            local index = native.sGridIndex(x, y)
            local cell = native.MapFogGrid()
            cell.GridIndex = index
            local p = map:GetPositionFromGridIndex(index, size)
            cell.GridPosition = native.Vector3(p.x, p.y, 0)
            grids.MapFogInfo:Add(index, cell)
            fogCells[#fogCells + 1] = cell
            grids:InitGridGoFromCache(index, function()
                local cloud = cell.SceneObject
                cloud:GetComponent(native.SpriteRenderer).sprite = cloudSprite
                cloud:GetComponent(native.RawImage).material = cloudMaterial
                cell:InitFogState()
            end, false)
            local inner = x > FOG_X and x < FOG_X + FOG_CELLS - 1 and y > FOG_Y and y < FOG_Y + FOG_CELLS - 1
            if inner then
                lighthouse:AddUnlockFogData(x, y)
            end
        end
    end
    native.BuildCtrl.Instance:RefreshFogData(false)
end

-- The fade tints the cloud image's material; the cloud's picture follows its alpha.
local function followFogFade()
    for _, cell in ipairs(fogCells) do
        local cloud = cell.SceneObject
        if cloud and cell.mMat then
            local sprite = cloud:GetComponent(native.SpriteRenderer)
            if sprite.sprite == nil then sprite.sprite = cloudSprite end
            sprite.color = native.Color(1, 1, 1, cell.mMat:GetColor("_Color").a)
        end
    end
end

local function unlockLand()
    local registry = native.BuildCtrl.Instance
    if registry:GetBuildUnlockStatus(LIGHTHOUSE) == 1 then return end
    registry:SetBuildUnlockStatus(LIGHTHOUSE, 1)
    registry:RefreshFogData(true)
    native.DebugLog.Log("map: the lighthouse unlocked its land; the fog fades")
end

-- A diamond picture of one footprint: tinted and stretched over the footprint it shows.
local function diamondTexture()
    local n = 64
    local t = native.Texture2D(n, n)
    for y = 0, n - 1 do
        for x = 0, n - 1 do
            local inside = math.abs(x + 0.5 - n / 2) / (n / 2) + math.abs(y + 0.5 - n / 2) / (n / 2) <= 1
            t:SetPixel(x, y, inside and native.Color(1, 1, 1, 1) or native.Color(0, 0, 0, 0))
        end
    end
    t:Apply()
    return t
end

local function makeMarker(root)
    local t = diamondTexture()
    marker = native.GameObject("FootprintMarker")
    marker.transform:SetParent(root.transform, false)
    local sr = marker:AddComponent(native.SpriteRenderer)
    sr.sprite = native.Sprite.Create(t, native.Rect(0, 0, t.width, t.height), native.Vector2(0.5, 0), 1)
    marker:SetActive(false)
end

-- The footprint of the selected building at its current cell, green where it may stand, red where not.
local function showFootprint()
    local build = selected
    local n = build.BaseInfo.GridInfo.GridXNum
    local size = native.MapInfo.SmallGridSize
    local p = build.BaseInfo.Position
    marker.transform.localPosition = native.Vector3(p.x, p.y, -1100)
    local t = marker:GetComponent(native.SpriteRenderer).sprite.texture
    marker.transform.localScale = native.Vector3(n * size.GridWidth / t.width, n * size.GridHeight / t.height, 1)
    local good = grids:IsBuildCanPlaced(build)
    marker:GetComponent(native.SpriteRenderer).color = good and native.MapInfo.BuildSelectedGreen or native.MapInfo.BuildSelectedRed
    marker:SetActive(true)
    return good
end

local function select(id)
    if selected then selected:ChangeState("placegood", {}) end
    selected = native.BuildCtrl.Instance:GetBuildByCID(id)
    selected:ChangeState("selected", {})
    showFootprint()
end

local function pointerCell()
    local m = native.Input.mousePosition
    local p = map:processInputToScene(native.Vector3(m.x, m.y, 0))
    return map:GetGridIndexFromPosition(native.Vector2(p.x, p.y), native.MapInfo.SmallGridSize)
end

local function countInView()
    local n = 0
    for _, seen in pairs(inView) do
        if seen then n = n + 1 end
    end
    return n
end

local function showStatus(news)
    lastNews = news or lastNews
    if status then status.text = string.format("%s  ·  in view: %d", lastNews, countInView()) end
end

-- Whether the pointer is on the building's wall or roof, which stand above its footprint.
local function onBody(build)
    local m = native.Input.mousePosition
    local p = map:processInputToScene(native.Vector3(m.x, m.y, 0))
    local view = build.viewObject.transform
    local q = view:InverseTransformPoint(mapRoot.transform:TransformPoint(p))
    local b = BUILDINGS[build.BuildID]
    return math.abs(q.x) <= b.w * 0.55 and q.y >= 0 and q.y <= b.h
end

-- A press on the selected building (its footprint or its body) picks it up; while held it follows the pointer cell by cell;
-- the drop commits it where its footprint is free, else it goes back to its last good cell.
local function dragSelected()
    if not selected then return end
    if not dragging and native.Input.GetMouseButtonDown(0) then
        local cell = pointerCell()
        if grids:CheckGridInBuilding(cell, selected) or onBody(selected) then
            dragging = true
            dragOffset = { x = cell.GridX - selected.BaseInfo.GridIndex.GridX, y = cell.GridY - selected.BaseInfo.GridIndex.GridY }
            map.LockTouch = true
            selected:ChangeState("moving", {})
        end
    end
    if not dragging then return end
    local cell = pointerCell()
    local want = native.sGridIndex(cell.GridX - dragOffset.x, cell.GridY - dragOffset.y)
    if want ~= selected.BaseInfo.GridIndex then
        selected:SetPosition(want)
        local good = showFootprint()
        native.DebugLog.Log(string.format("map: moving building %d over %s (%s)", selected.BuildID, want:ToString(), good and "free" or "blocked"))
    end
    if not native.Input.GetMouseButton(0) then
        dragging = false
        map.LockTouch = false
        local wanted = selected.BaseInfo.GridIndex
        selected:OnUnSelectedBehavior()
        local at = selected.BaseInfo.GridIndex
        local news = string.format("building %d %s %s", selected.BuildID, at == wanted and "placed at" or "drop undone, back at", at:ToString())
        native.DebugLog.Log("map: " .. news)
        showStatus(news)
        native.BuildCtrl.Instance:SortBuildAndSetIndex()
        marker:SetActive(false)
        selected = nil
    end
end

local function onBuildClicked(id)
    native.DebugLog.Log("map: building " .. id .. " tapped")
    ClickBurst.At(native.BuildCtrl.Instance:GetBuildByCID(id).viewObject.transform.position)
    if id == LIGHTHOUSE then unlockLand() end
    select(id)
    showStatus("tapped building " .. id .. ": drag it to move it")
end

local function onBuildInScreen(id, seen)
    inView[id] = seen
    showStatus()
end

local function onMapClick()
    showStatus("tapped the ground")
end

-- Logs the view once it has rested for a few frames after moving, so a run can tell where it went.
local function watchView()
    local camera = map.SceneCamera
    local p = camera.transform.localPosition
    local zoom = camera.ZoomFactor
    if p.x ~= last.x or p.y ~= last.y or zoom ~= last.zoom then
        last.x, last.y, last.zoom = p.x, p.y, zoom
        stillFrames = 0
        moved = true
        return
    end
    stillFrames = stillFrames + 1
    if moved and stillFrames == SETTLED_FRAMES then
        moved = false
        native.DebugLog.Log(string.format("map view settled: x=%.0f y=%.0f zoom=%.2f", p.x, p.y, zoom))
    end
end

-- Screen and camera effects: R a ripple where the mouse is, T the old-TV look on and off, S a
-- shake of the camera, B the scene blur on and off. The launch setting mapfx=ripple,tv,blur does
-- the same a little after the map has entered, for runs without a hand on the keyboard: the old TV
-- and the blur once, the ripple from the screen's middle and again each time its ring nears the
-- screen's edges, so a picture at any frame from then on shows one.
local FX_DELAY_STEPS = 20
local RIPPLE_EVERY_STEPS = 15
local BLUR_SPREAD = 0.6
local fxSteps, tvOn, blurOn = 0, false, false
local fxWanted = {}

local function ripple(at)
    native.GraphicManager.Instance:SetWaterWave(at)
    showStatus("ripple")
end

local function effectKeys()
    local graphics = native.GraphicManager.Instance
    local wanted = {}
    fxSteps = fxSteps + 1
    if fxSteps == FX_DELAY_STEPS then
        wanted = fxWanted
    end
    if native.Input.GetKeyDown(native.KeyCode.R) then ripple(native.Input.mousePosition) end
    if fxWanted.ripple and fxSteps >= FX_DELAY_STEPS and (fxSteps - FX_DELAY_STEPS) % RIPPLE_EVERY_STEPS == 0 then
        ripple(native.Vector3(native.Screen.width / 2, native.Screen.height / 2, 0))
    end
    if wanted.tv or native.Input.GetKeyDown(native.KeyCode.T) then
        tvOn = not tvOn
        graphics:SetTVEffect(tvOn)
        showStatus(tvOn and "old TV on" or "old TV off")
    end
    if native.Input.GetKeyDown(native.KeyCode.S) then
        graphics:OpenCameraShake(3, 0.4)
        showStatus("shake")
    end
    if wanted.blur or native.Input.GetKeyDown(native.KeyCode.B) then
        blurOn = not blurOn
        native.CameraEffectUtil.SetSceneBlur(blurOn, BLUR_SPREAD)
        showStatus(blurOn and "blur on" or "blur off")
    end
end

local function step()
    if native.Input.GetKeyDown(native.KeyCode.M) then MapDream.Toggle() end
    if MapDream.Active() then
        MapDream.Step()
        return
    end
    if native.Input.GetKeyDown(native.KeyCode.L) then MapTerrain.Toggle() end
    frame = frame + 1
    if frame == LIGHTHOUSE_DONE_FRAME then unlockLand() end
    dragSelected()
    followFogFade()
    effectKeys()
    for i = 1, #BUILDINGS do
        if native.Input.GetKeyDown(native.KeyCode["Alpha" .. i]) then
            map:CameraFocusOnBuild(i, function() showStatus("glided to building " .. i) end)
        end
    end
    watchView()
    MapParts.Step()
end

function MapSample.Show()
    local fx = native.LaunchSettings.Names("mapfx", { "ripple", "tv", "blur" })
    for i = 0, fx.Length - 1 do fxWanted[fx[i]] = true end
    local opened = native.LaunchSettings.Names("map", { "dream", "terrain" })
    native.LayerMask.SetLayerName(MAP_LAYER, "MapLayer")
    native.SceneManager.LoadScene("SampleHome")
    local root = native.GameObject.Find("HomeMap")
    mapRoot = root
    layGround(root)
    MapParts.LayTile(root)

    map = native.MapManager.Instance
    map.MapTouchEnable = true
    local area = map.sceneAreaInfo
    area.lt = native.Vector2(-native.MapInfo.SceneWidth / 2, 0)
    area.rt = native.Vector2(native.MapInfo.SceneWidth / 2, -native.MapInfo.SceneHeight / 2)
    area.rb = native.Vector2(0, native.MapInfo.SceneHeight / 2 + native.MapInfo.AddSceneHeight)
    map:EnterMap(onBuildClicked, onBuildInScreen, onMapClick)
    grids = native.MapGridsCtrl.Instance
    placeBuildings()
    layFog()
    makeMarker(root)
    MapParts.Show({ map = map, grids = grids, cloudSprite = cloudSprite, showStatus = showStatus })

    status = Shapes.header("家园地图 · drag, pinch, tap a building and drag it, 1-6 glide, R ripple, T tv, S shake, B blur, M dream map, L terrain", 22)
    showStatus()
    local parts = { map = map, root = root, status = status, showStatus = showStatus }
    MapDream.Init(parts)
    MapTerrain.Init(parts)
    native.DebugLog.Log("map sample entered")
    for i = 0, opened.Length - 1 do
        if opened[i] == "dream" then MapDream.Toggle() else MapTerrain.Toggle() end
    end

    native.GameLogicMgr.Instance:AddUpdate(step)
end

return MapSample
