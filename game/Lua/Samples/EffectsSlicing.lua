-- The slicing round on the effects screen: three boxes in the top centre that a fast swipe with
-- the mouse cuts along its path (native.SwipeSlicerMgr, native.SliceTarget). Every piece but the
-- lowest rises, the upper halves a little faster, and is gone five seconds later; a trail follows
-- the pointer, and the count of pieces shows when the button is let go. A demonstration swipe
-- cuts the boxes a second into each round, and a new round with new boxes starts every 7 seconds.

local Shapes = require "Samples.Shapes"

local EffectsSlicing = {}

local SLICE_LAYER = 18
local VUI_LAYER = native.LayerMask.NameToLayer("VUI")
local DEPTH = 50                 -- metres from the camera to the boxes
local SIZE = 2.6                 -- metres along a box's side
local ROUND = 7                  -- seconds of unscaled time a round lasts
local SWIPE_AFTER = 1            -- seconds into a round before the demonstration swipe
local UPPER_BOOST = 2            -- metres a second more for the upper piece of a cut
-- Screen points (from the bottom-left) of the boxes, on one slanting line, and a swipe along it.
local SPOTS = { { 420, 500 }, { 515, 520 }, { 610, 540 } }
local SWIPE = "1 330 481 L\n12 700 559 L\n13 700 559 -"
local COLOURS = { native.Color(0.95, 0.45, 0.3, 1), native.Color(0.95, 0.8, 0.3, 1), native.Color(0.45, 0.8, 0.4, 1) }

local slicer, camera, label
local roundStart, swiped, rounds, pieces, lastCount = 0, false, 0, nil, 0
local seen = setmetatable({}, { __mode = "k" })

-- A unit cube with four vertices a face, each with the face's normal and corner uv.
local function cubeMesh()
    local vertices, normals, uv, triangles = {}, {}, {}, {}
    local faces = {
        { native.Vector3(1, 0, 0), native.Vector3(0, 0, 1), native.Vector3(0, 1, 0) },
        { native.Vector3(-1, 0, 0), native.Vector3(0, 0, -1), native.Vector3(0, 1, 0) },
        { native.Vector3(0, 1, 0), native.Vector3(1, 0, 0), native.Vector3(0, 0, 1) },
        { native.Vector3(0, -1, 0), native.Vector3(1, 0, 0), native.Vector3(0, 0, -1) },
        { native.Vector3(0, 0, 1), native.Vector3(-1, 0, 0), native.Vector3(0, 1, 0) },
        { native.Vector3(0, 0, -1), native.Vector3(1, 0, 0), native.Vector3(0, 1, 0) },
    }
    for _, f in ipairs(faces) do
        local n, u, v = f[1], f[2], f[3]
        local first = #vertices
        for _, c in ipairs({ { -1, -1 }, { 1, -1 }, { 1, 1 }, { -1, 1 } }) do
            vertices[#vertices + 1] = (n + u * c[1] + v * c[2]) * 0.5
            normals[#normals + 1] = n
            uv[#uv + 1] = native.Vector2((c[1] + 1) / 2, (c[2] + 1) / 2)
        end
        for _, k in ipairs({ 0, 1, 2, 0, 2, 3 }) do triangles[#triangles + 1] = first + k end
    end
    local mesh = native.Mesh()
    mesh.vertices = vertices
    mesh.normals = normals
    mesh.uv = uv
    mesh.triangles = triangles
    return mesh
end

local function box(i, spot, mesh)
    local go = native.GameObject("SliceBox" .. i)
    go.layer = SLICE_LAYER
    go.transform.position = camera:ScreenToWorldPoint(native.Vector3(spot[1], spot[2], DEPTH))
    go.transform.rotation = native.Quaternion.Euler(20, 30 + 15 * i, 10)
    go.transform.localScale = native.Vector3(SIZE, SIZE, SIZE)
    go:AddComponent(native.MeshFilter).sharedMesh = mesh
    local material = native.Material(native.Shader.Find("Ruvo/Character"))
    material.color = COLOURS[i]
    go:AddComponent(native.MeshRenderer).sharedMaterial = material
    go:AddComponent(native.BoxCollider)
    seen[go:AddComponent(native.SliceTarget)] = true
end

local function showLabel()
    local result = pieces and string.format("cut into %d pieces", pieces) or "swipe across the boxes"
    label.text = string.format("切 · round %d · %s", rounds, result)
end

local function onSliced(count)
    pieces = count
    showLabel()
    native.DebugLog.Log(string.format("effects: sliced into %d pieces", count))
end

local function newRound()
    slicer:DestroyTargets()
    local mesh = cubeMesh()
    for i, spot in ipairs(SPOTS) do box(i, spot, mesh) end
    slicer:AddSliceCB(onSliced)
    rounds, pieces, swiped = rounds + 1, nil, false
    roundStart = native.Time.unscaledTime
    lastCount = native.SliceTarget.Targets.Count
    showLabel()
    native.DebugLog.Log(string.format("effects: slicing round %d with %d targets", rounds, lastCount))
end

-- New pieces: the upper one of each cut gets a faster start, so the halves part as they rise.
local function partPieces(targets)
    for i = 0, targets.Count - 1 do
        local piece = targets[i]
        if not seen[piece] then
            seen[piece] = true
            if piece.SMRenderer.bounds.center.y > piece.transform.position.y then
                piece:ResetV0(piece:GetVt(), UPPER_BOOST)
            end
        end
    end
end

local function step()
    local now = native.Time.unscaledTime
    if now >= roundStart + ROUND then newRound() end
    if not swiped and now >= roundStart + SWIPE_AFTER then
        swiped = true
        native.Input.PlayPointer(SWIPE)
    end
    local targets = native.SliceTarget.Targets
    if targets.Count > lastCount then
        native.DebugLog.Log(string.format("effects: cut, %d pieces", targets.Count))
    end
    lastCount = targets.Count
    partPieces(targets)
end

-- The trail: a short bright streak behind the pointer where it crosses the "VUI" surface, a
-- collider just in front of the boxes.
local function trail()
    local surface = native.GameObject("SliceSurface")
    surface.layer = VUI_LAYER
    surface.transform.position = native.Vector3(0, 0, -SIZE)
    surface:AddComponent(native.BoxCollider).size = native.Vector3(400, 400, 0)
    local go = native.GameObject("SliceTrail")
    go.layer = SLICE_LAYER
    local streak = go:AddComponent(native.TrailRenderer)
    streak.time = 0.25
    streak.startWidth, streak.endWidth = 0.5, 0.05
    streak.startColor = native.Color(1, 1, 1, 1)
    streak.endColor = native.Color(0.6, 0.85, 1, 0)
    go:SetActive(false)
    return go
end

function EffectsSlicing.Show()
    camera = Shapes.overlayCamera("SliceCamera", SLICE_LAYER)
    camera.orthographic = false
    camera.fieldOfView = 35
    camera.transform.position = native.Vector3(0, 0, -DEPTH)
    camera.transform.rotation = native.Quaternion.identity

    slicer = native.GameObject("SwipeSlicer"):AddComponent(native.SwipeSlicerMgr)
    slicer.sliceCam = camera
    slicer.TrainGo = trail()
    slicer.EnableSlice = true

    label = native.GTextField()
    label.fontSize = 18
    label:SetSize(370, 26)
    label:SetXY(330, 272)
    native.GRoot.inst:AddChild(label)

    newRound()
    native.GameLogicMgr.Instance:AddUpdate(step)
end

return EffectsSlicing
