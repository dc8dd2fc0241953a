-- The terrain overlay of show=map: the sample's scene configuration "SceneConfig/SampleTerrain"
-- (game/SceneConfig/SampleTerrain.xml), read by native.SceneBlockDataUtil, drawn by native.LineUtil
-- over the home map: a green square in every free cell, a red one in every blocked cell, and the
-- borders of the friendly (green) and enemy (yellow) territory. LineUtil draws in the x-z plane of
-- the world; the sample hangs its lines on an object under the map root turned so that plane lies
-- on the map, just above the ground. L draws it and takes it away again; the launch setting
-- map=terrain draws it at the start.

local MapTerrain = {}

local SCENE = "SampleTerrain"
-- Above the ground (0) and the cell overlay (-1), below the buildings (-1001).
local OVERLAY_Z = -2

local ctx
local holder
local shown = false

local function news(text)
    native.DebugLog.Log("terrain: " .. text)
    ctx.showStatus(text)
end

-- The lines are made in world space at the scene's root: they move onto the turned holder.
local function hang(lines)
    for i = 0, lines.Count - 1 do
        local line = lines[i]
        line.useWorldSpace = false
        line.transform:SetParent(holder.transform, false)
    end
    return lines.Count
end

local function draw(data)
    if not data then
        news("SceneConfig/" .. SCENE .. " is not a text")
        return
    end
    local util = native.LineUtil.Instance
    local offset = data.offest
    util:DrawLine(data.width, data.depth, offset, data.node_size, data.block_grids)
    util:DrawPlaceBorder(data.node_size, offset, data.friend_grids, true)
    util:DrawPlaceBorder(data.node_size, offset, data.enemy_grids, false)
    local lines = hang(util.walkLines) + hang(util.notWalkLines) + hang(util.friendLines) + hang(util.enemyLines)
    shown = true
    news(string.format("%s: %d x %d cells of %g, %d blocked, %d friendly, %d enemy; %d lines", data.id, data.width,
        data.depth, data.node_size, data.block_grids.Length, data.friend_grids.Length, data.enemy_grids.Length, lines))
end

-- ctx: the home map's root object (root) and showStatus.
function MapTerrain.Init(context)
    ctx = context
    holder = native.GameObject("TerrainOverlay")
    holder.transform:SetParent(ctx.root.transform, false)
    holder.transform.localPosition = native.Vector3(0, 0, OVERLAY_Z)
    -- Turned a quarter about x: the lines' z becomes the map's y.
    holder.transform.localEulerAngles = native.Vector3(-90, 0, 0)
end

function MapTerrain.Toggle()
    if shown then
        native.LineUtil.Instance:CloseLine()
        shown = false
        news("overlay closed")
    else
        native.SceneBlockDataUtil.Instance:ReadSceneData(SCENE, draw)
    end
end

return MapTerrain
