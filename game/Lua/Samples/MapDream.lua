-- The dream map of show=map: the scene "SampleDream" (the root "DreamMap" with its tool, building
-- and fog roots and its own map camera, which leaves out layer 2 of the home map's compass) and
-- four dream buildings of the dream registry on a night ground. A tap on a building reaches the
-- scripts' click callback (logged and on the status line); a tap whose finger slid more than 5
-- pixels is a tap on the map. While the dream map is shown the home map sleeps: its root and its
-- manager's object (with the buildings, fog and friend roots) are switched off. M switches there
-- and back; the launch setting map=dream opens it at the start.

local Shapes = require "Samples.Shapes"

local MapDream = {}

local SCENE = "SampleDream"
-- Each building: its id, its resource under "Building/" (whose rectangle gives its size) and where it stands.
local BUILDINGS = {
    { id = 1, res = "dream_tower", x = -420, y = -160, color = { 0.62, 0.5, 0.95 } },
    { id = 2, res = "dream_hut", x = 140, y = -260, color = { 0.95, 0.6, 0.8 } },
    { id = 3, res = "dream_tower", x = 420, y = 40, color = { 0.45, 0.8, 0.95 } },
    { id = 4, res = "dream_hut", x = -60, y = 120, color = { 0.95, 0.85, 0.5 } },
}
local GROUND_PIXELS = 64

local ctx
local root
local active = false
local visits = 0
local inView = {}
local lastNews = ""

-- The ids of the buildings the map last reported in view.
local function seen()
    local ids = {}
    for _, b in ipairs(BUILDINGS) do
        if inView[b.id] then ids[#ids + 1] = b.id end
    end
    return #ids > 0 and table.concat(ids, ", ") or "none"
end

local function show(news)
    lastNews = news or lastNews
    ctx.status.text = string.format("dream map · %s  ·  in view: %s", lastNews, seen())
end

local function news(text)
    native.DebugLog.Log("dream: " .. text)
    show(text)
end

-- A night ground of faint stars, stretched over the whole scene the map camera may show.
local function layGround()
    local t = native.Texture2D(GROUND_PIXELS, GROUND_PIXELS)
    for y = 0, GROUND_PIXELS - 1 do
        for x = 0, GROUND_PIXELS - 1 do
            local star = (x * 7 + y * 13) % 29 == 0
            local shade = 0.03 * math.sin(x * 0.3) * math.cos(y * 0.2)
            t:SetPixel(x, y, star and native.Color(0.9, 0.85, 1, 1) or native.Color(0.2 + shade, 0.14 + shade, 0.32 + shade, 1))
        end
    end
    t:Apply()
    local go = native.GameObject("Ground")
    go.transform:SetParent(root.transform:Find("BgRoot"), false)
    go.transform.localScale = native.Vector3(native.MapInfo.SceneWidth / GROUND_PIXELS,
        (native.MapInfo.SceneHeight + native.MapInfo.AddSceneHeight) / GROUND_PIXELS, 1)
    go.transform.localPosition = native.Vector3(0, native.MapInfo.AddSceneHeight / 2, 0)
    go:AddComponent(native.SpriteRenderer).sprite =
        native.Sprite.Create(t, native.Rect(0, 0, GROUND_PIXELS, GROUND_PIXELS), native.Vector2(0.5, 0.5), 1)
end

-- A dream building's picture over the resource's rectangle: its body, a glowing top and its number.
local function view(b, size)
    local r, g, bl = b.color[1], b.color[2], b.color[3]
    return Shapes.building("DreamView" .. b.id, size.x, size.y, native.Color(r, g, bl, 1), native.Color(1, 1, 0.85, 1), 0.2, 0.7, b.id)
end

-- The buildings: made at the first visit, brought back from where leaving parked them at the next.
local function placeBuildings()
    local registry = native.DreamBuildCtrl.Instance
    for _, b in ipairs(BUILDINGS) do
        local known = registry:GetBuildByCID(b.id) ~= nil
        registry:InitBuildToScene(b.id, b.res, native.Vector3(b.x, b.y, 0), nil)
        local build = registry:GetBuildByCID(b.id)
        if not known then build:AttachViewGo(view(b, build:GetSizeDelta())) end
    end
    registry:SortBuildAndSetIndex()
end

local function onBuildClicked(id)
    news("building " .. id .. " tapped")
end

local function onBuildInScreen(id, seen)
    inView[id] = seen
end

local function onMapClick()
    news("the map tapped")
end

local function enter()
    if not root then
        native.SceneManager.LoadScene(SCENE, native.LoadSceneMode.Additive)
        root = native.GameObject.Find("DreamMap")
        layGround()
    end
    ctx.root:SetActive(false)
    ctx.map.gameObject:SetActive(false)
    root:SetActive(true)
    local dream = native.DreamMapManager.Instance
    dream.MapTouchEnable = true
    dream:EnterMap(onBuildClicked, onBuildInScreen, onMapClick)
    placeBuildings()
    dream:CheckMapItemVisible()
    visits = visits + 1
    active = true
    news(string.format("entered (visit %d): tap a building; M goes home", visits))
end

local function leave()
    native.DreamMapManager.Instance:ExitMap()
    root:SetActive(false)
    ctx.root:SetActive(true)
    ctx.map.gameObject:SetActive(true)
    active = false
    inView = {}
    native.DebugLog.Log("dream: left for the home map")
    ctx.showStatus("back from the dream map")
end

-- ctx: the home map's manager (map), its root object (root), its status line (status) and showStatus.
function MapDream.Init(context)
    ctx = context
end

function MapDream.Toggle()
    if active then leave() else enter() end
end

function MapDream.Active()
    return active
end

-- The status line follows the buildings that come into and leave the view.
function MapDream.Step()
    show()
end

return MapDream
