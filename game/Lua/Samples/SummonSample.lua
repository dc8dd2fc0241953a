-- The card-summon screen: a timeline show (native.SummonCardTool over "Timeline/SummonCard"). The
-- door opens and the show waits at its wait clip until the draw result arrives, two seconds after
-- the screen opens; then ten magic balls fly from the door to their landing points, each point
-- playing its landing sound as it lights up (golden balls 3 and 7 their own sound, ball 2 flying
-- twice as fast), and the chips step lays out the drawn cards; the show ends a moment later.
-- V plays the sample video (made by tools/make-video.sh: a test pattern with its frame numbers)
-- full screen through VideoSample and comes back to the screen when it ends; the launch setting
-- summon=video plays it as the screen opens. Shown with show=summon.

local Shapes = require "Samples.Shapes"
local VideoSample = require "Samples.VideoSample"

local SummonSample = {}

local GOLDEN = { 3, 7 }
local FAST_BALL, FAST_SPEED = 2, 2
local DRAW_RESULT_AFTER = 2      -- seconds of game time from the start of the show
local END_AFTER_CHIPS = 1.5      -- seconds from the chips step to the end of the show
local BG_COLOUR = native.Color(0.16, 0.1, 0.32, 1)
local GOLD = native.Color(1, 0.8, 0.2, 1)
local PLAIN = native.Color(0.55, 0.75, 1, 1)
local VIDEO = "sample"

local status
local show
local started, chipsAt
local drawn = false
local playingVideo = false

local function hear(text)
    native.DebugLog.Log("summon: " .. text)
    status.text = text
end

local function isGolden(i)
    for _, g in ipairs(GOLDEN) do if g == i then return true end end
    return false
end

-- The landing point of ball i: two rows of five below the door.
local function landing(i)
    local column, row = (i - 1) % 5, (i <= 5) and 0 or 1
    return -440 + 220 * column, row == 0 and -70 or -230
end

-- The show object as the show's timeline expects it: the background "CommonBG_3D/GameObject"
-- (its material's colour is what the show sets), the door with its two leaves, the balls and the
-- landing points "StatuePos/Eff_Stance_baodian/1" to "10", which the timeline switches on.
local function buildShow()
    local root = native.GameObject("SummonShow")
    local bgRoot = native.GameObject("CommonBG_3D")
    bgRoot.transform:SetParent(root.transform, false)
    local _, bg = Shapes.part("GameObject", bgRoot, 0, 0, 1280, 720, native.Color.white)
    bg.sharedMaterial = native.Material(native.Shader.Find("Sprites/Default"))
    bg.sortingOrder = -10

    local door = native.GameObject("Door")
    door.transform:SetParent(root.transform, false)
    door.transform.localPosition = native.Vector3(0, 120, 0)
    door:AddComponent(native.Animator)
    for _, side in ipairs({ { "Left", -46 }, { "Right", 46 } }) do
        local _, leaf = Shapes.part(side[1], door, side[2], 0, 90, 180, native.Color(0.45, 0.3, 0.2, 1))
        leaf.sortingOrder = 3
    end
    Shapes.frame("DoorFrame", nil, 0, 120, 184, 184, 8, native.Color(0.75, 0.6, 0.3, 1))

    local statues = native.GameObject("StatuePos")
    statues.transform:SetParent(root.transform, false)
    local points = native.GameObject("Eff_Stance_baodian")
    points.transform:SetParent(statues.transform, false)
    local balls = native.GameObject("Balls")
    balls.transform:SetParent(root.transform, false)
    for i = 1, 10 do
        local x, y = landing(i)
        local _, base = Shapes.box("Statue" .. i, root, x, y - 34, 90, 14, native.Color(0.4, 0.4, 0.5, 1))
        base.sortingOrder = 0
        local point, glow = Shapes.part(tostring(i), points, x, y, 70, 70, isGolden(i) and GOLD or PLAIN)
        glow.sortingOrder = 1
        point:SetActive(false)
        local ball, look = Shapes.part(tostring(i), balls, 0, 120, 28, 28, isGolden(i) and GOLD or PLAIN)
        look.sortingOrder = 5
        ball:AddComponent(native.Animator)
        ball:SetActive(false)
    end
    return root
end

-- The door effect: a glow behind the door that the door clip shows while the door is open.
local function doorEffect()
    local effect, glow = Shapes.box("DoorEffect", nil, 0, 120, 170, 170, native.Color(1, 0.95, 0.7, 1))
    glow.sortingOrder = 2
    effect:SetActive(false)
    return effect
end

local function layChips()
    for i = 1, 10 do
        local x = -495 + 110 * (i - 1)
        local _, card = Shapes.box("Chip" .. i, nil, x, 200, 90, 110, isGolden(i) and GOLD or native.Color(0.85, 0.85, 0.9, 1))
        card.sortingOrder = 8
        local label = Shapes.label("ChipLabel" .. i, nil, tostring(i), 28, x, 200)
        label.color = native.Color(0.1, 0.1, 0.2, 1)
        label.sortingOrder = 9
    end
end

local function onChips()
    chipsAt = native.Time.time
    layChips()
    hear("chips step")
end

local function onEnd()
    hear("end step")
    native.SummonCardTool.Close()
end

-- A ball landed: its landing point asks for its sound.
local function onLandingSound(audioId)
    native.AudioManager.Instance:PlayerEAXAudio(audioId, true)
    native.DebugLog.Log("summon: landing sound " .. audioId)
end

-- The sample video over the show, which goes on underneath.
local function playVideo()
    if playingVideo then return end
    playingVideo = true
    status.text = "playing the video " .. VIDEO
    VideoSample.Play(VIDEO, function()
        playingVideo = false
        status.text = "back from the video " .. VIDEO
        native.DebugLog.Log("video: back on the summon screen")
    end)
end

-- Keys of this screen, by key code name: each runs its action when pressed.
local KEYS = {
    V = playVideo,
}

local function step()
    for key, action in pairs(KEYS) do
        if native.Input.GetKeyDown(native.KeyCode[key]) then action() end
    end
    local now = native.Time.time
    if not drawn and now - started >= DRAW_RESULT_AFTER then
        drawn = true
        native.SummonCardTool.SetDataFlag(true)
        hear("draw result arrived: the balls fly")
    end
    if chipsAt and now - chipsAt >= END_AFTER_CHIPS then
        chipsAt = nil
        native.SummonCardTool.Stop()
    end
end

function SummonSample.Show()
    local videoAtStart = native.LaunchSettings.Names("summon", { "video" }).Length > 0
    status = Shapes.header("召唤 · the card-summon show: golden balls 3 and 7, ball 2 twice as fast · V the sample video", 16)
    show = buildShow()
    local director = show:AddComponent(native.PlayableDirector)
    native.ResourceMgr.Instance:Load("Timeline/SummonCard", function(timeline) director.playableAsset = timeline end, false)
    if not director.playableAsset then
        hear("the show's timeline Timeline/SummonCard is missing")
        return
    end
    native.SummonCardTool.Init(show, onChips, onEnd, onLandingSound)
    native.SummonCardTool.SetOpenDoorEff(doorEffect(), BG_COLOUR)
    native.SummonCardTool.SetFeiQiuSpeed({ FAST_BALL }, FAST_SPEED)
    native.SummonCardTool.SetOrangeTrack(GOLDEN)
    native.SummonCardTool.Play()
    started = native.Time.time
    hear("the door opens; waiting for the draw result")
    native.GameLogicMgr.Instance:AddUpdate(step)
    if videoAtStart then playVideo() end
end

return SummonSample
