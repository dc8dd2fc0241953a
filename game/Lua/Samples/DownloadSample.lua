-- A screen of the background downloads: the packs of the server list come from the update CDN
-- given as the launch setting cdn=<base address>, and the download area shows their progress
-- ("4500") and speed ("4501") until the framework says they are all there ("4502"), when the area
-- is hidden; when the file list cannot be fetched, the screen says so and the log from where and
-- why. Shown with the launch setting show=download.

local Shapes = require "Samples.Shapes"

local DownloadSample = {}

local BAR_WIDTH = 640
local BAR_HEIGHT = 36

local area
local fill
local percentText
local speedText
local status

local box, label = Shapes.box, Shapes.label

-- The fill grows from the bar's left end.
local function showProgress(percent)
    local width = BAR_WIDTH * math.max(0, math.min(percent, 100)) / 100
    fill.transform.localScale = native.Vector3(width, BAR_HEIGHT - 8, 1)
    fill.transform.position = native.Vector3(-BAR_WIDTH / 2 + width / 2, 0, -1)
    percentText.text = string.format("%.1f%%", percent)
end

-- The screen shows the short text; the log gets the detail too when there is one.
local function hideArea(text, detail)
    area:SetActive(false)
    status.text = text
    native.DebugLog.Log("download area hidden: " .. (detail or text))
end

-- Why the download of `address` failed: the first error the on-screen log took that names the
-- address (the download manager logs the reason next to it), without the address.
local function reasonAbout(address)
    local logs = native.LogManager.Instance.logOutputList[0].logs
    for i = 0, logs.Count - 1 do
        local text = logs[i].Log
        local at = string.find(text, address, 1, true)
        if at then return ((text:sub(1, at - 1) .. text:sub(at + #address)):gsub("%s+$", "")) end
    end
    return "the log says why"
end

-- InitSetting calls back only when the list is there. A fetch that failed leaves the manager
-- ready for a new set-up (isInit false again), so the screen checks for that every frame.
local function watchListFetch(manager, address, isListed)
    local logic = native.GameLogicMgr.Instance
    local function check()
        if isListed() then
            logic:RemoveUpdate(check)
        elseif not manager.isInit then
            logic:RemoveUpdate(check)
            local reason = reasonAbout(address)
            hideArea("the CDN gave no file list (the log says why)",
                "the file list could not be fetched from " .. address .. ": " .. reason)
        end
    end
    logic:AddUpdate(check)
end

function DownloadSample.Show()
    label("SampleTitle", nil, "后台下载 · background downloads", 40, 0, 200)
    -- Hangs below the title, however many lines it has.
    status = label("DownloadStatus", nil, "", 26, 0, 160)
    status.anchor = native.TextAnchor.UpperCenter

    area = native.GameObject("DownloadArea")
    box("DownloadBar", area, 0, 0, BAR_WIDTH + 8, BAR_HEIGHT, native.Color(0.25, 0.27, 0.32, 1))
    fill = box("DownloadFill", area, 0, 0, 0, BAR_HEIGHT - 8, native.Color(0.3, 0.75, 0.45, 1))
    percentText = label("DownloadPercent", area, "", 28, -BAR_WIDTH / 2 + 60, -50)
    speedText = label("DownloadSpeed", area, "0KB/s", 28, BAR_WIDTH / 2 - 60, -50)
    showProgress(0)

    local cdn = native.LaunchSettings.Get("cdn")
    if cdn == "" then
        hideArea("no CDN: start with cdn=<base address>")
        return
    end
    local manager = native.BGDownloadMgr.Instance
    manager.MsUpdateServerUrl = cdn
    manager.MsFirstServerUrl = cdn
    local app, res = manager.ClientVerion, manager.ProcessLocalAbVersion
    manager:InitVersion(app, manager._clientLocalCoreResVersion, res, 1)
    status.text = "fetching the file list of version " .. res .. " from " .. cdn
    local listed = false
    manager:InitSetting(app, res, 1, function()
        listed = true
        local lists = manager.ABFileLists
        status.text = string.format("%d packs listed, %d KB to download", lists:GetFileListSize(), lists.bytes_to_download // 1024)
        -- Nothing missing: no progress will come, so the area goes at once.
        if lists.bytes_to_download <= 0 then hideArea("every pack is already here") end
    end)
    watchListFetch(manager, manager:GetResDownloadPath(res, "files.bin"), function() return listed end)
end

function DownloadSample.OnEvent(eventID, value)
    if not area then return end
    if eventID == "4500" then
        showProgress(value)
    elseif eventID == "4501" then
        speedText.text = value
    elseif eventID == "4502" and value == false then
        hideArea("all packs downloaded")
    end
end

return DownloadSample
