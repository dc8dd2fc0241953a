-- The scene switch sample: a HUD from a UI package with an external texture shown through the
-- texture cache, and a loading overlay whose bar follows the weighted progress of two loading
-- tasks while the game switches between two scenes of the build, over and over.

local SceneSwitchSample = {}

local SCENES = { "SampleTown", "SampleHarbor" }
local PAUSE_SECONDS = 1.5
local BAR_WIDTH = 600

local res, hud, banner, loading
local nextScene = 1
local switching = false
local switchCount = 0

-- A loading task that is finished a fixed time after its start; its query is its share done.
local function timedTask(seconds)
    local startedAt = 0
    return {
        start = function() startedAt = native.Time.unscaledTime end,
        query = function() return math.min((native.Time.unscaledTime - startedAt) / seconds, 1) end,
    }
end

local unpackTask = timedTask(0.8)
local warmTask = timedTask(1.6)

local function showProgress(progress)
    if not loading then return end
    loading:GetChild("Fill").width = BAR_WIDTH * progress / 100
    loading:GetChild("Percent").text = string.format("%d%%", progress)
end

local function showCounts()
    local found, container = res.UIObjectCache:TryGetValue("SceneSwitch_Loading")
    hud:GetChild("Counts").text = string.format("切换 %d 次 · 贴图缓存 %d 条 · 待用加载层 %d",
        switchCount, native.TextureManager.cache.Count, found and container.cache.Count or 0)
end

local switchScene

local function afterPause() switchScene() end

switchScene = function()
    if switching then return end
    switching = true
    local name = SCENES[nextScene]
    nextScene = nextScene % #SCENES + 1
    native.SceneMgr.Instance:LoadScene(name, false, nil,
        function()
            loading = res:CreateUIObject("SceneSwitch", "Loading")
            loading:GetChild("Label").text = "加载中 Loading " .. name
            showProgress(0)
        end,
        showProgress,
        nil,
        function() hud:GetChild("SceneName").text = "当前场景 " .. name end,
        function()
            res:ClearUICacheObject(loading, false)
            loading = nil
            switching = false
            switchCount = switchCount + 1
            showCounts()
            native.DebugLog.Log("scene switch done: " .. name)
            native.Timers.inst:Add(PAUSE_SECONDS, 1, afterPause)
        end,
        function(err)
            native.DebugLog.LogError(err)
            switching = false
        end)
end

function SceneSwitchSample.Show()
    res = native.ResourceMgr.Instance
    res:LoadUIPkg("UI/SceneSwitch/SceneSwitch", nil, nil)
    hud = res:CreateUIObject("SceneSwitch", "Hud")
    banner = native.ResourceMgr.GameUITextureLoader()
    banner:SetSize(512, 256)
    banner:SetXY(60, 148)
    hud:AddChild(banner)
    banner.url = "UIImage/SampleBanner"
    hud:GetChild("SwitchBtn").onClick:Add(switchScene)
    showCounts()

    local tasks = native.AsyncLoader.Instance
    tasks:RegistTaskList(unpackTask.start, unpackTask.query, 1)
    tasks:RegistTaskList(warmTask.start, warmTask.query, 2)
    native.Timers.inst:Add(2, 1, afterPause)
end

return SceneSwitchSample
