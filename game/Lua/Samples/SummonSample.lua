-- The summon screen: V plays the sample video (made by tools/make-video.sh: a test pattern with
-- its frame numbers) full screen through VideoSample and comes back to the screen when it ends.
-- The launch setting summon=video plays it once as the screen opens. Shown with show=summon.

local Shapes = require "Samples.Shapes"
local VideoSample = require "Samples.VideoSample"

local SummonSample = {}

local VIDEO = "sample"
local IDLE = "V  the sample video, full screen"

local status
local playing = false

local function playVideo()
    if playing then return end
    playing = true
    status.text = "playing " .. VIDEO
    VideoSample.Play(VIDEO, function()
        playing = false
        status.text = IDLE
        native.DebugLog.Log("video: back on the summon screen")
    end)
end

local function step()
    if native.Input.GetKeyDown(native.KeyCode.V) then playVideo() end
end

function SummonSample.Show()
    local atStart = native.LaunchSettings.Names("summon", { "video" }).Length > 0
    -- Texts of the main camera's scene, so the video, which switches that camera off, covers them.
    Shapes.label("Title", nil, "召唤 · summon", 48, 0, 80)
    status = Shapes.label("Status", nil, IDLE, 28, 0, 0)
    native.DebugLog.Log("summon sample entered")
    native.GameLogicMgr.Instance:AddUpdate(step)
    if atStart then playVideo() end
end

return SummonSample
