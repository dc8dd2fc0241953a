-- The sample game's entry module: the framework requires it at every start of the scripts and
-- calls the functions below.

local Title
local Counter
local Sample
local frames = 0
local state = "running"

-- A screen's own music takes over from the title's this many frames after it opens (2 s at 30 fps).
local SCREEN_MUSIC_AFTER = 60

-- The sample screens, by the launch setting show=NAME; without it, the title and a frame counter.
local SCREENS = {
    scene = "Samples.SceneSample",
    switch = "Samples.SceneSwitchSample",
    download = "Samples.DownloadSample",
    services = "Samples.ServicesSample",
    map = "Samples.MapSample",
    character = "Samples.CharacterSample",
    effects = "Samples.EffectsSample",
    summon = "Samples.SummonSample",
}

local function label(name, text, size, y)
    local go = native.GameObject(name)
    go.transform.position = native.Vector3(0, y, 0)
    local mesh = go:AddComponent(native.TextMesh)
    mesh.text = text
    mesh.fontSize = size
    return mesh
end

-- The screens' names, for the launch settings' check: an unknown one ends the start naming them.
local function screenNames()
    local names = {}
    for name in pairs(SCREENS) do names[#names + 1] = name end
    table.sort(names)
    return names
end

-- Background music: looping pieces in the BG group; a new piece fades in over the old one.
local function music(name)
    native.AudioManager.Instance:PlayAudio(name, 1, 1, native.GroupId.BG, nil, native.AudioState.Play, false)
end

function initialize()
    native.DebugLog.Log("GlobalManager initialize")
    music("music_title")
    local show = native.LaunchSettings.Choice("show", screenNames())
    if show ~= "" then
        Sample = require(SCREENS[show])
        Sample.Show()
        return
    end
    Title = label("Title", "Ruvo 城市建设", 64, 60)
    Counter = label("FrameCounter", "", 28, -40)
end

function update()
    frames = frames + 1
    if Sample and frames == SCREEN_MUSIC_AFTER then music("music_scene") end
    if Counter then
        Counter.text = string.format("帧 %d  ·  %s", frames, state)
    end
end

function fixedUpdate()
end

function onReceiveMsg(msg)
end

function dispatcher(eventID, value)
    if Sample and Sample.OnEvent then Sample.OnEvent(eventID, value) end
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
