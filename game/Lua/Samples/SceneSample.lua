-- A screen of the scene helpers: clicking ray-casts into the scene and marks the box it hit with a
-- burst of sparks and a click sound, one block swings back and forth on a tween, and a second
-- camera's picture is captured into an image in the top-right corner every few frames. Shown with
-- the launch setting show=scene.

local Shapes = require "Samples.Shapes"
local ClickBurst = require "Samples.ClickBurst"

local SceneSample = {}

local BOX_LAYER = 8
local CAPTURE_EVERY = 10

local boxes = {}
local marker
local status
local captureCamera
local holder
local captureFx = {}
local frame = 0

-- A square sprite of `size` world units.
local function square(name, x, y, size, color)
    return Shapes.box(name, nil, x, y, size, size, color)
end

local function label(name, text, size, x, y)
    return Shapes.label(name, nil, text, size, x, y)
end

local function addBox(name, x, color)
    local go, sr = square(name, x, 80, 140, color)
    -- Within the 1000 units that the query casts from the main camera (at z -2200).
    go.transform.position = native.Vector3(x, 80, -1500)
    go.layer = BOX_LAYER
    go:AddComponent(native.BoxCollider)
    boxes[#boxes + 1] = { go = go, sr = sr, color = color }
    label(name .. "Label", name, 24, x, -24)
end

-- Casts the main camera's ray through a screen point and marks the box it hits.
local function clickAt(screenPos, how)
    local hit = native.LuaUtils.ScreenHitGameObjectByLayer(screenPos, BOX_LAYER)
    for _, box in ipairs(boxes) do
        box.sr.color = box.color
    end
    if hit == nil then
        status.text = string.format("%s (%d, %d): nothing hit", how, screenPos.x, screenPos.y)
        marker:SetActive(false)
        return
    end
    for _, box in ipairs(boxes) do
        if box.go == hit then box.sr.color = native.Color(1, 0.95, 0.35, 1) end
    end
    local p = hit.transform.position
    ClickBurst.At(p)
    marker.transform.position = native.Vector3(p.x, p.y, 1)
    marker:SetActive(true)
    status.text = string.format("%s (%d, %d): hit %s", how, screenPos.x, screenPos.y, hit.name)
end

local function capture()
    native.LuaUtils.ClearTexture(holder, true)
    native.LuaUtils.CaptureCameraTexture(captureCamera, holder, 384, 216, native.Vector2(0, 0))
    if captureFx.copy then
        local captured = holder.texture.nativeTexture
        holder.texture = native.NTexture(native.LuaUtils.RenderTexture2Texture2D(captured, 0, 0))
        native.RenderTexture.active = nil
        native.Object.Destroy(captured)
    end
end

local function step()
    frame = frame + 1
    if frame == 3 then
        -- A scripted click on the middle box, so a picture of the screen shows a hit without a mouse.
        local p = native.LuaUtils.WorldPosToScreenPoiont(boxes[2].go.transform.position)
        clickAt(native.Vector3(p.x, p.y, 0), "scripted click")
    end
    if native.Input.GetMouseButtonDown(0) then
        local m = native.Input.mousePosition
        clickAt(native.Vector3(m.x, m.y, 0), "click")
    end
    if frame % CAPTURE_EVERY == 1 then capture() end
end

function SceneSample.Show()
    label("SampleTitle", "Scene helpers: click a box", 40, -200, 300)
    status = label("SampleStatus", "no click yet", 26, -200, 240)

    -- A white outline with a gap around the hit box, clear of its label.
    marker = Shapes.frame("HitMarker", nil, 0, 0, 156, 156, 6, native.Color(1, 1, 1, 1))
    marker:SetActive(false)
    addBox("BoxA", -480, native.Color(0.85, 0.3, 0.3, 1))
    addBox("BoxB", -200, native.Color(0.3, 0.75, 0.4, 1))
    addBox("BoxC", 80, native.Color(0.3, 0.5, 0.9, 1))

    local mover = square("Tweened", -480, -160, 80, native.Color(1, 0.6, 0.15, 1))
    native.LuaUtils.TweenLocalPosition(mover.transform, native.Vector3(-480, -160, 0), native.Vector3(80, -160, 0),
        2, -1, true, native.Ease.InOutSine, nil, false)
    label("TweenLabel", "tweened (yoyo)", 22, -200, -230)

    -- The capture camera sees what the main camera sees; it stays disabled and draws only on request.
    local main = native.Camera.main
    captureCamera = native.GameObject("CaptureCamera"):AddComponent(native.Camera)
    captureCamera.transform.position = main.transform.position
    captureCamera.orthographicSize = main.orthographicSize
    captureCamera.backgroundColor = native.Color(0.05, 0.05, 0.1, 1)
    captureCamera.enabled = false
    -- capturefx=tv: the captured picture comes through the old-TV look, an image effect of the capture
    -- camera; capturefx=copy: the image shows a readable copy of the captured texture instead of the texture.
    local fx = native.LaunchSettings.Names("capturefx", { "tv", "copy" })
    for i = 0, fx.Length - 1 do captureFx[fx[i]] = true end
    if captureFx.tv then
        local tv = captureCamera.gameObject:AddComponent(native.UBTV70sPE)
        tv.Shader = native.Shader.Find("RuvoFramework/PostEffects/UBTV70s")
    end

    local frameBox = native.GGraph()
    frameBox.color = native.Color(0.9, 0.9, 0.9, 1)
    frameBox:SetSize(392, 224)
    frameBox:SetXY(860, 76)
    native.GRoot.inst:AddChild(frameBox)
    holder = native.GImage()
    holder:SetSize(384, 216)
    holder:SetXY(864, 80)
    native.GRoot.inst:AddChild(holder)
    label("CaptureLabel", "captured camera", 22, 412, 40)

    native.GameLogicMgr.Instance:AddUpdate(step)
end

return SceneSample
