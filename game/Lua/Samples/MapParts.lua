-- The home map's other pieces, for show=map: a friend's building with a clickable head, a HUD on
-- building 3, the world dragon on building 164, a fog block over a sand bank whose ground tile
-- appears when the block unlocks, a new building in the state "created" in the build yard that a
-- touch drags (the touch type Touch_Build) with its size marker, the states "clicked" and
-- "destoryed", the two focus calls by id, the raw touches the touch relay hands the scripts and a
-- compass pinned to the view that the ray-cast selector (TouchManager) picks.
-- Keys: U unlocks the fog block, N places a new building, C and D put it in "clicked" and
-- "destoryed", F jumps onto the dragon, G glides to building 3 at a zoom. The launch setting
-- mapdemo=unlock,build,clicked,destoryed,dragon,glide does the same without keys.

local Shapes = require "Samples.Shapes"

local MapParts = {}

-- A friend's building under the friend root, on building cells; its head sits over its roof.
local FRIEND = { id = 201, cell = { -78, 8 }, w = 120, h = 100, name = "Mei" }
local HEAD_W, HEAD_H = 130, 30
-- The dragon's building and where it stands (the setting the registry puts it at).
local DRAGON_BUILD = 164
local DRAGON_MODEL = "Characters/hero"
local DRAGON_AT = { x = 420, y = -270 }
-- The stand-in is a person-sized model: the dragon's anchor is scaled up to show it.
local DRAGON_SCALE = 90
-- The fog block over the sand bank; the ground tile under it has the sprite id of the block.
local BLOCK = { id = 7, x = -520, y = -300, scale = 1.6 }
local TILE_W, TILE_H, TILE_UP = 360, 200, 70
-- The new building: its id, size, footprint and the build yard's cell, below the scene area.
local NEW = { id = 7, w = 110, h = 90, cells = 6, cell = { -28, -52 } }
-- Map y below which a touch-down counts as outside the scene area: the build yard.
local YARD_TOP = -200
local HUD_W, HUD_H = 70, 26
-- A compass pinned to the view, in front of the map camera on the layer the map's taps pass
-- (2): the ray-cast selector picks it, its rays reach 100 units.
local COMPASS_LAYER = 2
local COMPASS_AT = { x = 60, y = 90, depth = 50 }
local COMPASS_PIXELS = 64
local DEMO_DELAY_STEPS = 20

local ctx
local tile
local tileSprite
local fogBlock
local unlocked = false
local newBuild
local newLabel
local sizeMarker
local dragging = false
local touchLine
local compass
local compassTouch = ""
local holdingCompass = false
local easyTouch = "no touch yet"
local steps = 0
local wanted = {}
-- What the launch setting mapdemo= asks for, done a little after the map opens.
local demo

local function news(text)
    native.DebugLog.Log("map: " .. text)
    ctx.showStatus(text)
end

local function pointerCell()
    local m = native.Input.mousePosition
    local p = ctx.map:processInputToScene(native.Vector3(m.x, m.y, 0))
    return ctx.map:GetGridIndexFromPosition(native.Vector2(p.x, p.y), native.MapInfo.SmallGridSize)
end

-- The sand bank's ground tile under "BgRoot": its textures load when its id is unlocked
-- (MapManager:UnlockMapBlock); until then it shows nothing. Made before the map is entered, which
-- collects the tiles.
function MapParts.LayTile(root)
    local go = native.GameObject("SandBank")
    go.transform:SetParent(root.transform:Find("BgRoot"), false)
    go.transform.localPosition = native.Vector3(BLOCK.x, BLOCK.y + TILE_UP, -0.5)
    go:AddComponent(native.MeshRenderer)
    go:AddComponent(native.SpriteRenderer)
    tile = go:AddComponent(native.MapAtlasOpLoader)
    tile.spriteName = BLOCK.id
    tile.atlasName = "home"
end

-- The tile's main texture, once loaded, becomes its picture.
local function followTile()
    if tileSprite or not tile.loadMainDone then return end
    local block = native.MaterialPropertyBlock()
    tile.mainMesh:GetPropertyBlock(block)
    local texture = block:GetTexture("_MainTex")
    if not texture then return end
    tileSprite = native.Sprite.Create(texture, native.Rect(0, 0, texture.width, texture.height), native.Vector2(0.5, 0.5), 1)
    tile:GetComponent(native.SpriteRenderer).sprite = tileSprite
    tile.transform.localScale = native.Vector3(TILE_W / texture.width, TILE_H / texture.height, 1)
end

-- The fog block's cloud fades through its renderer's "_AlphaVal"; its picture follows until the
-- block destroys it (a destroyed object reads as nil).
local function followBlock()
    local cloud = fogBlock and fogBlock.blockCloud
    if not cloud or not unlocked then return end
    local values = native.MaterialPropertyBlock()
    cloud:GetComponent(native.MeshRenderer):GetPropertyBlock(values)
    cloud:GetComponent(native.SpriteRenderer).color = native.Color(1, 1, 1, values:GetFloat("_AlphaVal"))
end

local function layBlock()
    local map = ctx.map
    map:AddMapBlocks(BLOCK.id, native.Vector2(BLOCK.x, BLOCK.y), 15, native.Vector2(BLOCK.scale, BLOCK.scale))
    local found, block = map.MapBlocks:TryGetValue(BLOCK.id)
    if not found then return end
    fogBlock = block
    block.blockCloud:GetComponent(native.SpriteRenderer).sprite = ctx.cloudSprite
end

local function unlockBlock()
    if unlocked then return end
    unlocked = true
    ctx.map:AddUnlockFogBlockIDs(BLOCK.id)
    ctx.map:UnlockMapBlock(BLOCK.id)
    news("fog block " .. BLOCK.id .. " unlocked: it fades and the sand bank's tile appears")
end

-- A friend's building and its head, both attached by cell without a building of the registry.
local function layFriend()
    local map = ctx.map
    local cell = native.Vector2(FRIEND.cell[1], FRIEND.cell[2])
    local size = native.Vector2(FRIEND.w, FRIEND.h)
    local body = Shapes.building("Friend" .. FRIEND.id, FRIEND.w, FRIEND.h, native.Color(0.8, 0.6, 0.5, 1), native.Color(0.5, 0.3, 0.3, 1), 0.3, 1.1)
    map:AttachTransformWithoutBuild(cell, size, 2, body.transform, native.Vector2(0, 0))
    -- The head's touch box hangs right and down from its origin: the picture fills that box.
    local head = native.GameObject("Head" .. FRIEND.id)
    Shapes.box("Plate", head, HEAD_W / 2, -HEAD_H / 2, HEAD_W, HEAD_H, native.Color(0.7, 0.3, 0.2, 1))
    Shapes.label("Name", head, "friend " .. FRIEND.name, 18, HEAD_W / 2, -HEAD_H / 2)
    map:AttachTransformWithoutBuild(cell, size, 0, head.transform, native.Vector2(-HEAD_W / 2, HEAD_H + 14))
    map:AddColliderToMapObj(FRIEND.id, head.transform, native.Vector2(HEAD_W, HEAD_H), function(id)
        news("friend " .. FRIEND.name .. "'s head tapped (friend building " .. id .. ")")
    end)
end

-- A HUD over building 3: tapping it selects the building as a tap on the building does.
local function layHud()
    local hud = native.GameObject("Hud3")
    Shapes.box("Badge", hud, HUD_W / 2, -HUD_H / 2, HUD_W, HUD_H, native.Color(0.2, 0.25, 0.35, 0.9))
    Shapes.label("Text", hud, "HUD", 16, HUD_W / 2, -HUD_H / 2)
    ctx.map:AttachTransformAtBuild(3, 0, hud.transform, native.Vector2(-HUD_W / 2, HUD_H + 8))
    hud:AddComponent(native.EntityHud):InitHUD(3, native.Vector3(HUD_W, HUD_H, 0))
end

-- The world dragon's building: a plinth, and the dragon (the sample character stands in) on it.
local function layDragon()
    local registry = native.BuildCtrl.Instance
    local map = ctx.map
    local p = map:GetGridIndexFromPosition(native.Vector2(DRAGON_AT.x, DRAGON_AT.y), native.MapInfo.SmallGridSize)
    registry:InitBuildToScene(DRAGON_BUILD, "plinth", p.GridX, p.GridY, 120, 40, 1, 1, 1, 0, 0, "MapLayer")
    local plinth = native.GameObject("Plinth")
    Shapes.box("Stone", plinth, 0, 14, 120, 28, native.Color(0.45, 0.45, 0.5, 1))
    Shapes.label("Name", plinth, "world dragon 164", 16, 0, -12)
    registry:AttachBuildViewGo(DRAGON_BUILD, plinth)
    native.MapInfo.WorldDragonPos = native.Vector3(DRAGON_AT.x + 41, DRAGON_AT.y + 20, -300)
    registry:ActiveWorldDragon(DRAGON_MODEL, true)
    registry:GetBuildByCID(DRAGON_BUILD).worldDragonBuild.Root.transform.localScale = native.Vector3(DRAGON_SCALE, DRAGON_SCALE, DRAGON_SCALE)
    registry:InitDragonStateCb(function(kind) news("the dragon's special effect " .. kind) end)
end

-- A new building in the build yard, in "created" and selected: a touch on it drags it (the map
-- reports Touch_Build for a touch-down outside the scene area on it); the drop places it.
local function placeNew()
    if newBuild then return end
    local registry = native.BuildCtrl.Instance
    registry:InitBuildToScene(NEW.id + 100, "placeholder", NEW.cell[1], NEW.cell[2], NEW.w, NEW.h, 1, 1, 1, 0, 0, "MapLayer")
    newBuild = registry:GetBuildByCID(NEW.id + 100)
    newBuild.BaseInfo.GridInfo = native.sGridInfo(NEW.cells, NEW.cells)
    local view = native.GameObject("ViewNew")
    Shapes.box("Wall", view, 0, NEW.h * 0.4, NEW.w, NEW.h * 0.8, native.Color(0.3, 0.75, 0.75, 1))
    newLabel = Shapes.label("State", view, "", 14, 0, NEW.h * 0.4)
    registry:AttachBuildViewGo(newBuild.BuildID, view)
    newBuild:ChangeState("created", {})
    registry.CurrentSelectBuild = newBuild
    news("a new building in the build yard: drag it onto the map")
end

-- The size marker (MapGridsCtrl:setHelpSize) under the new building while it is being placed.
local function showSize()
    local grids = ctx.grids
    local p = newBuild.BaseInfo.Position
    grids:setHelpSize(0, native.Vector2(p.x, p.y + NEW.h / 2), "NewSize", native.Vector2(NEW.w + 16, NEW.h + 16))
    sizeMarker = grids.sizeToolList[0]
    local sr = sizeMarker:GetComponent(native.SpriteRenderer)
    if sr.sprite == nil then
        local t = native.Texture2D(1, 1)
        t:SetPixel(0, 0, native.Color(1, 1, 1, 1))
        t:Apply()
        sr.sprite = native.Sprite.Create(t, native.Rect(0, 0, 1, 1), native.Vector2(0.5, 0.5), 1)
        sr.color = native.Color(1, 1, 1, 0.35)
    end
    local size = sizeMarker:GetComponent(native.RectTransform).sizeDelta
    sizeMarker.transform.localScale = native.Vector3(size.x, size.y, 1)
end

local function followNew()
    if not newBuild then return end
    newLabel.text = newBuild.CurBuildState
    local map = ctx.map
    local building = newBuild.CurBuildState == "created"
    if building then showSize() elseif sizeMarker then sizeMarker:SetActive(false) end
    if building and map.touchMapType == native.TouchMapType.Touch_Build and native.Input.GetMouseButton(0) then
        dragging = true
        map.lockMove = true
        local cell = pointerCell()
        local offset = map.pressBuildOffset
        local want = native.sGridIndex(cell.GridX - offset.GridX, cell.GridY - offset.GridY)
        if want ~= newBuild.BaseInfo.GridIndex then newBuild:SetPosition(want) end
    elseif dragging then
        dragging = false
        map.lockMove = false
        newBuild:OnUnSelectedBehavior()
        native.BuildCtrl.Instance:TryUnSelectCurBuild()
        native.BuildCtrl.Instance:SortBuildAndSetIndex()
        news("the new building is placed at " .. newBuild.BaseInfo.GridIndex:ToString())
    end
end

local function keys()
    local Input, Key = native.Input, native.KeyCode
    if wanted.unlock or Input.GetKeyDown(Key.U) then unlockBlock() end
    if wanted.build or Input.GetKeyDown(Key.N) then placeNew() end
    if newBuild and (wanted.clicked or Input.GetKeyDown(Key.C)) then
        newBuild:ChangeState("clicked", {})
        news("the new building is clicked")
    end
    if newBuild and (wanted.destoryed or Input.GetKeyDown(Key.D)) then
        newBuild:ChangeState("destoryed", {})
        native.BuildCtrl.Instance:SetBuildInVisible(newBuild.BuildID)
        news("the new building is destoryed: its cells are free")
    end
    if wanted.dragon or Input.GetKeyDown(Key.F) then
        ctx.map:CameraFocusOnBuildImme(DRAGON_BUILD, 6)
        news("jumped onto the dragon")
    end
    if wanted.glide or Input.GetKeyDown(Key.G) then
        ctx.map:CameraFocusOnBuildWithZoom(3, 5, function() news("glided to building 3 at zoom 5") end)
    end
    wanted = {}
end

local function showTouches()
    touchLine.text = string.format("touch relay: %s%s · U unlock, N build, C clicked, D destoryed, F dragon, G glide",
        easyTouch, compassTouch)
end

-- The compass: a disc with its needle, a box collider, kept at one place and size on the screen.
local function layCompass()
    compass = native.GameObject("Compass")
    Shapes.box("Disc", compass, 0, 0, 1, 1, native.Color(0.15, 0.2, 0.3, 0.85))
    Shapes.box("Needle", compass, 0, 0.2, 0.12, 0.5, native.Color(0.9, 0.3, 0.25, 1))
    compass:AddComponent(native.BoxCollider).size = native.Vector3(1, 1, 0)
    native.LuaUtils.SetLayerRecursively(compass, COMPASS_LAYER)
    local picker = native.TouchManager.Instance
    picker.SelectObjectLayer = COMPASS_LAYER
    picker.FirePressLayer = COMPASS_LAYER
    picker:AddCallBack(function(go, pos)
        -- While the compass is held the map keeps still.
        holdingCompass = true
        ctx.map.LockTouch = true
        compassTouch = " · touch manager picked " .. go.name
        native.DebugLog.Log("map: the touch manager picked " .. go.name)
        showTouches()
    end, function(go, velocity, pos, point)
        compassTouch = string.format(" · %s pressed, %.0f px/s", go.name, velocity.magnitude)
        showTouches()
    end, function(go, pos)
        compassTouch = " · " .. (go and go.name or "nothing") .. " let go"
        showTouches()
    end)
end

local function followCompass()
    local camera = ctx.map.EngineCamera
    if not camera then return end
    local at = camera:ScreenToWorldPoint(native.Vector3(COMPASS_AT.x, COMPASS_AT.y, COMPASS_AT.depth))
    local edge = camera:ScreenToWorldPoint(native.Vector3(COMPASS_AT.x + COMPASS_PIXELS, COMPASS_AT.y, COMPASS_AT.depth))
    local size = edge.x - at.x
    compass.transform.position = at
    compass.transform.localScale = native.Vector3(size, size, 1)
    -- The selector reports a release over the compass only: any release frees the map.
    if holdingCompass and native.Input.touchCount == 0 then
        holdingCompass = false
        ctx.map.LockTouch = false
    end
end

-- The raw touches the touch relay hands the scripts, on a line at the bottom of the screen.
local function relayTouches()
    local easy = native.EasyTouchManager.Instance
    local function show(what)
        return function(pos)
            easyTouch = string.format("%s at %.0f, %.0f", what, pos.x, pos.y)
            showTouches()
        end
    end
    easy:AddCallBack(show("down"), nil, show("up"))
    easy.OnTouchClick = show("click")
    easy.OnTouchDoubleClick = show("double click")
    touchLine = Shapes.footer(16)
    showTouches()
end

-- After the map is entered: everything but the tile, which is laid before.
function MapParts.Show(context)
    demo = native.LaunchSettings.Names("mapdemo", { "unlock", "build", "clicked", "destoryed", "dragon", "glide" })
    ctx = context
    local map = ctx.map
    map.ToolRoot = native.GameObject("ToolRoot")
    map.ToolRoot.transform:SetParent(map.transform, false)
    map.ToolRoot.transform.position = native.Vector3(0, 0, -1100)
    -- Below the yard's top a touch-down is outside the scene area: it may take the new building.
    map.sceneAreaInfo.rt = native.Vector2(map.sceneAreaInfo.rt.x, YARD_TOP)
    layBlock()
    layFriend()
    layHud()
    layDragon()
    relayTouches()
    layCompass()
    native.BuildCtrl.Instance:SortBuildAndSetIndex()
end

function MapParts.Step()
    steps = steps + 1
    if steps == DEMO_DELAY_STEPS then
        for i = 0, demo.Length - 1 do wanted[demo[i]] = true end
    end
    keys()
    followTile()
    followBlock()
    followNew()
    followCompass()
end

return MapParts
