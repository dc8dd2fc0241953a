-- Full-screen video for the sample screens: VideoSample.Play(name, done) plays "Video/" .. name
-- through native.VideoCtrl over the whole screen (the main camera is off meanwhile) and calls
-- done() once the video has ended, whether it ran to its end, was cut short or could not play.

local VideoSample = {}

-- The scene's VideoCtrl, or a new one on an object of its own.
local function controller()
    return native.VideoCtrl.Instance or native.GameObject("VideoCtrl"):AddComponent(native.VideoCtrl)
end

function VideoSample.Play(name, done)
    local ctrl = controller()
    ctrl:Initialize()
    local frames = 0
    ctrl.OnVideoBegin = function()
        native.DebugLog.Log(string.format("video: %s begins at frame %d", name, native.Time.frameCount))
    end
    ctrl.OnVideoPlay = function() frames = frames + 1 end
    ctrl.OnVideoEnd = function()
        native.DebugLog.Log(string.format("video: %s ended after %d frames, at frame %d", name, frames, native.Time.frameCount))
        if done then done() end
    end
    ctrl:PlayVideo(name)
end

return VideoSample
