-- The sample game's entry module: the framework requires it at every start of the scripts and
-- calls the functions below.

local Title
local Counter
local Sample
local frames = 0
local state = "running"

local function label(name, text, size, y)
    local go = native.GameObject(name)
    go.transform.position = native.Vector3(0, y, 0)
    local mesh = go:AddComponent(native.TextMesh)
    mesh.text = text
    mesh.fontSize = size
    return mesh
end

function initialize()
    native.DebugLog.Log("GlobalManager initialize")
    if native.LaunchSettings.Get("show") == "scene" then
        require("Samples.SceneSample").Show()
        return
    end
    if native.LaunchSettings.Get("show") == "switch" then
        require("Samples.SceneSwitchSample").Show()
        return
    end
    if native.LaunchSettings.Get("show") == "map" then
        require("Samples.MapSample").Show()
        return
    end
    if native.LaunchSettings.Get("show") == "download" then
        Sample = require("Samples.DownloadSample")
        Sample.Show()
        return
    end
    Title = label("Title", "Ruvo 城市建设", 64, 60)
    Counter = label("FrameCounter", "", 28, -40)
end

function update()
    frames = frames + 1
    if Counter then
        Counter.text = string.format("帧 %d  ·  %s", frames, state)
    end
end

function fixedUpdate()
end

function onReceiveMsg(msg)
end

function dispatcher(eventID, value)
    if Sample then Sample.OnEvent(eventID, value) end
end

function onAppFocus()
    state = "running"
end

function onAppUnFocus()
    state = "unfocused"
end

function onAppPause()
    state = "paused"
end

function onAppUnPause()
    state = "running"
end

function onLuaDestroy()
    native.DebugLog.Log("GlobalManager destroyed")
end
