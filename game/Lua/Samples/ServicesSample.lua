-- A screen of the platform bridges, one panel each: the channel SDK (PlaySDKManager) signs in, pays
-- and logs out; WeChat sharing (ShareManager) registers and shares, and the WeChat and Alipay
-- sign-ins (WechatAuthManager, AlipayAuthManager) answer through the dispatcher; the rewarded-video
-- bridge (TTAdsManager) shows a video; a store purchase (StoreIAPManager) is paid back by the
-- server's message; Game Center (GameCenterManager) signs in; the publisher bridges
-- (ZantheSDKManager, KorvexSDKManager, OstrelSDKManager) start, pay and sign in; the push and device
-- bridge (PushMessageTool) reads the device and binds the push service; the inert bridges
-- (FBManager, GPManager, AFManager) are called and reach no platform, and the SDK hub (SDKManager)
-- runs a deferred call. All against fakes that the screen installs and scripts: a fake phone
-- platform, a fake store, a fake Game Center; the publishers' and the push service's own answers
-- are sent as the phone would send them. They answer a frame or more later, as the device does.
-- The desktop lobby panel (QQGameManager) talks to a real lobby when the game is started with the
-- lobby's arguments id=, key=, pfkey= and port= (tests/Peers/LobbyHost serves one). Every step also
-- goes to the log. Shown with the launch setting show=services.

local json = require "rapidjson"
local Shapes = require "Samples.Shapes"

local ServicesSample = {}

local ACTIVITY = native.PhonePlatform.PlayerClassName
local WXTOOL = native.ShareManager.wxToolPackageName
local ADTOOL = native.TTAdsManager.className
-- The makers' sign-in activities.
local WXAUTH = "com.Velmoran.newwxsdk.WeChatAuthActivity"
local ALIPAY = "com.Tamsel.alipayAuth.AlipayAuthActivity"
local PUSH = native.PushMessageTool

local PANEL_WIDTH, PANEL_HEIGHT = 400, 196
local BODY_SIZE = 17
-- The body text stays inside its panel: a line wraps at this many characters (a wide CJK one counts
-- twice; the font's are about 0.55 of its size wide), and the oldest lines give way to new ones
-- below this many (the log keeps them all).
local LINE_CHARS = math.floor((PANEL_WIDTH - 28) / (BODY_SIZE * 0.55))
local MAX_LINES = math.floor((PANEL_HEIGHT - 60) / BODY_SIZE)

local phone
local panels = {}

local function note(text)
    native.DebugLog.Log("services: " .. text)
end

-- A panel: a box with a title and lines of text below it, added one by one.
local function panel(name, title, x, y)
    Shapes.box(name .. "Panel", nil, x, y, PANEL_WIDTH, PANEL_HEIGHT, native.Color(0.16, 0.18, 0.23, 1))
    local head = Shapes.label(name .. "Title", nil, title, 22, x, y + PANEL_HEIGHT / 2 - 22)
    head.color = native.Color(0.55, 0.8, 1, 1)
    head.sortingOrder = 1
    local body = Shapes.label(name .. "Body", nil, "", BODY_SIZE, x - PANEL_WIDTH / 2 + 14, y + PANEL_HEIGHT / 2 - 48)
    body.anchor = native.TextAnchor.UpperLeft
    body.sortingOrder = 1
    local p = { body = body, lines = {} }
    panels[name] = p
    return p
end

-- Its width in characters of the Latin font: a UTF-8 lead byte of three or more bytes is a wide character.
local function width(word)
    local n = 0
    for i = 1, #word do
        local b = word:byte(i)
        if b < 0x80 or (b >= 0xC0 and b < 0xE0) then n = n + 1 elseif b >= 0xE0 then n = n + 2 end
    end
    return n
end

-- The text's lines of at most LINE_CHARS, broken between words; a longer word stands on its own line.
local function wrap(text, into)
    local line = ""
    for word in text:gmatch("%S+") do
        if line ~= "" and width(line) + 1 + width(word) > LINE_CHARS then
            into[#into + 1] = line
            line = word
        else
            line = line == "" and word or line .. " " .. word
        end
    end
    into[#into + 1] = line
end

-- A line on the panel and in the log.
local function say(name, text)
    local p = panels[name]
    wrap(text, p.lines)
    while #p.lines > MAX_LINES do table.remove(p.lines, 1) end
    p.body.text = table.concat(p.lines, "\n")
    note(text)
end

-- Runs fn after `frames` frames.
local function later(frames, fn)
    local logic = native.GameLogicMgr.Instance
    local function step()
        frames = frames - 1
        if frames > 0 then return end
        logic:RemoveUpdate(step)
        fn()
    end
    logic:AddUpdate(step)
end

-- The answers a phone's SDKs would give; the sign-in data carries a token, which the bridge never
-- logs and this screen does not show either.
local function scriptThePhone()
    phone = native.FakePhonePlatform()
    phone:Reply(ACTIVITY, "Initialize", "PlaySDKManager", "InitializeCallback", '{"code":0}')
    phone:Reply(ACTIVITY, "Login", "PlaySDKManager", "LoginCallback", '{"uid":"10001","name":"Mira","token":"3f9a77c2e1"}')
    phone:Reply(ACTIVITY, "Recharge", "PlaySDKManager", "PayCallback", '{"orderId":"S-0001","result":"success","sign":"c0ffee51"}')
    phone:Reply(ACTIVITY, "Logout", "PlaySDKManager", "LogoutCallback", "ok")
    phone:Reply(WXTOOL, "RegToWx", "ShareManager", "WXRegisterCallback", "registered")
    phone:Answer(WXTOOL, "IsWechatInstalled", function() return true end)
    phone:Reply(WXTOOL, "ShareText", "ShareManager", "WXShareCallback", "0")
    phone:Reply(WXTOOL, "ShareWebPage", "ShareManager", "WXShareCallback", "0")
    phone:Reply(ADTOOL, "Init", "TTAdsManager", "InitCallback", "sdk started")
    phone:Reply(ADTOOL, "LoadHorizontalAD", "TTAdsManager", "AdsCallback", '{"result":"reward","amount":50}')
    phone:Reply(WXAUTH, "WechatLogin", "WechatAuthManager", "WeChatAuthCallback", '0;{"openid":"o-10001","access_token":"wx-7c1d"}')
    phone:SetStatic(ALIPAY, "instance", phone:NewObject(ALIPAY))
    phone:Reply(ALIPAY, "openAuthScheme", "AlipayAuthManager", "SetAuthCode", "ali-4e2b9d")
    -- The publishers' requests reach the activity through the hooks of publishers() below.
    phone:Reply(ACTIVITY, "Init", "ZantheSDKManager", "InitializeCallback", '{"code":0}')
    phone:Reply(ACTIVITY, "Rercharge", "ZantheSDKManager", "PayCallback", '{"orderId":"Z-0002","result":"success"}')
    phone:Reply(ACTIVITY, "SubmitUserInfo", "KorvexSDKManager", "SubmitUserInfoCallback", "role saved")
    phone:Answer(PUSH.NotifactToolClass, "IsNotifactionOpen", function() return true end)
    phone:Answer(PUSH.DeviceIdToolClass, "GetDeviceId", function() return "dev-5f3a21" end)
    phone:Answer(PUSH.JPushToolClass, "GetRegistrationID", function() return "1a0018970a2b" end)
    phone:Answer(PUSH.WebViewClass, "getInstance", function() return phone:NewObject(PUSH.WebViewClass) end)
    native.PhonePlatform.Backend = phone
end

-- The latest call of the method that the platform took.
local function lastCall(method)
    local calls = phone.Calls
    for i = #calls - 1, 0, -1 do
        if calls[i].Method == method then return calls[i] end
    end
end

local function platformCalls()
    local calls, names = phone.Calls, {}
    for i = 0, #calls - 1 do
        if calls[i].ClassName == ACTIVITY then names[#names + 1] = calls[i].Method end
    end
    return table.concat(names, ", ")
end

-- The channel SDK: each step starts when the answer of the one before has come.
local function channel()
    local sdk = native.PlaySDKManager.Instance
    local function logout()
        sdk:Logout(function(msg)
            say("channel", "logged out: " .. msg)
            note("the platform took the calls " .. platformCalls())
        end)
    end
    local function pay()
        sdk:Recharge(600, 60, 10, "gems_60", "60 gems", "a pouch of gems", "60 gems for the city", "S-0001",
            "r-42", "Mira", "12", "gems", "s1", "Harbor", "", "", function(msg)
                local answer = json.decode(msg)
                say("channel", string.format("paid: order %s, %s", answer.orderId, answer.result))
                logout()
            end)
    end
    sdk:Initialize(function(msg)
        say("channel", "initialised: " .. msg)
        sdk:Login(function(data)
            local account = json.decode(data)
            say("channel", string.format("signed in as %s (uid %s)", account.name, account.uid))
            pay()
        end, nil)
    end)
end

-- WeChat sharing; the bridge reads the activity when it starts, a frame after it is made.
local function share()
    local wx = native.ShareManager.Instance
    later(2, function()
        wx:RegisterToWx("wx-sample-app")
        say("share", "registered; WeChat installed: " .. tostring(wx:IsWechatInstalled()))
        wx:WXShareText(native.ShareManager.WXSceneTimeline, "My harbor city", function(code)
            say("share", "text shared to the timeline: " .. code)
            local picture = native.Texture2D(300, 200)
            wx:ShareWebPage(native.ShareManager.WXSceneSession, "https://ruvo.example/city/10001", "Harbor", "Come and see",
                picture, function(page)
                    local thumb = lastCall("ShareWebPage").Args[4]
                    say("share", string.format("web page shared: %s (thumbnail %d bytes)", page, #thumb))
                end)
        end)
    end)
end

-- WeChat and Alipay sign-in: switched on by hooking IsAccess; their results come to the dispatcher
-- (OnEvent below) as "13606" (the login data) and "13605" (the auth code), both credentials: the
-- screen shows their size only.
local function signIn()
    bridge.hook(native.WechatAuthManager, "IsAccess", function(self) return true end)
    bridge.hook(native.AlipayAuthManager, "IsAccess", function(self) return true end)
    local wechat = native.WechatAuthManager.Instance
    later(2, function()
        wechat:Auth()
        native.AlipayAuthManager.Instance:Auth("2021-sample")
    end)
end

-- Rewarded video: a request before the SDK's start is refused with an error.
local function ads()
    local tt = native.TTAdsManager.Instance
    local ok, err = pcall(tt.ShowRewardVideo, tt, "9001", "10001", "", function() end)
    say("ads", "before Init: " .. (ok and "accepted?" or "refused"))
    if not ok then note(tostring(err)) end
    tt:Init("5001234", "Ruvo")
    tt:InitSdk(true)
    say("ads", "SDK started")
    tt:ShowRewardVideo("9001", "10001", "", function(msg)
        local answer = json.decode(msg)
        say("ads", string.format("video watched: %s, %d gems", answer.result, answer.amount))
    end)
end

-- A store purchase: the listener keeps it pending and registers its receipt; the game server's
-- pay-back message (here sent as the iOS message) settles it.
local function purchase()
    local iap = native.StoreIAPManager.Instance
    local store = native.FakeStore({ "gems_60" })
    native.IOSSDKManager.Init()
    iap.successCallBack = function(product, storeName, payload, payBack)
        say("purchase", string.format("paid back: %s from %s", product, storeName))
        say("purchase", "server messages: " .. payBack)
    end
    bridge.hook(native.StoreIAPManager, "ProcessPurchase", function(self, e)
        local bought = e.purchasedProduct
        self:AddPayBackTransactionId(bought.transactionID, native.Receipt(bought.id, "FakeStore", bought.receipt, bought.transactionID))
        say("purchase", string.format("%s bought, transaction %s pending", bought.id, bought.transactionID))
        later(2, function()
            -- Base64 padding and all: the text is cut at the first "=" only.
            native.MessageRouter.Send("IOSSDK", "IOSIAPCB", bought.transactionID .. "=eyJvayI6MX0=")
        end)
        return native.PurchaseProcessingResult.Pending
    end)
    store:Initialize(iap)
    store:InitiatePurchase("gems_60")
end

-- Game Center: the fake device signs the player in; the signature and salt are not shown.
local function gameCenter()
    native.GameCenterService.Backend = native.FakeGameCenter()
    native.GameCenterManager.Instance:Authenticate(function(ok, data)
        if ok then
            say("gamecenter", string.format("signed in: %s", data[4]))
            say("gamecenter", string.format("app %s, at %s", data[0], data[5]))
        else
            say("gamecenter", "sign-in failed")
        end
    end)
end

-- The publishers: Zanthe's and Korvex's requests go to the activity through the CallJavaFunc a game
-- supplies by a hook; Ostrel's answers come from its SDK, here sent as the phone sends them.
local function publishers()
    for _, publisher in ipairs({ native.ZantheSDKManager, native.KorvexSDKManager }) do
        bridge.hook(publisher, "CallJavaFunc", function(self, name, args)
            native.PlaySDKManager.Instance:CallJavaFunc(name, args)
        end)
    end
    local zanthe = native.ZantheSDKManager.Instance
    zanthe:Init("z-app", "z-key", function(msg)
        say("publishers", "Zanthe initialised: " .. msg)
        zanthe:Rercharge("gems_60", "60 gems", 1, "6.00", 12, "order=Z-0002", function(paid)
            say("publishers", "Zanthe paid: " .. json.decode(paid).result)
        end)
    end)
    local korvex = native.KorvexSDKManager.Instance
    korvex:SubmitUserInfo("levelUp", 1, "Harbor", "r-42", "Mira", "12", 600, 1700000000, "vip1", "g-7", "Guild", "980",
        function(msg) say("publishers", "Korvex role: " .. msg) end)
    local ostrel = native.OstrelSDKManager.Instance
    ostrel:Login(function(data) say("publishers", "Ostrel signed in as " .. json.decode(data).name) end)
    ostrel:Recharge("10001", 6, "USD", "gems_60", "p-9", "", function(msg)
        say("publishers", "Ostrel recharged: " .. json.decode(msg).status)
    end)
    later(3, function()
        native.MessageRouter.Send("OstrelSDKManager", "LoginCallback", '{"uid":"10001","name":"Mira","token":"0b5e"}')
        native.MessageRouter.Send("OstrelSDKManager", "RechargeCallback", '{"status":"ok"}')
    end)
end

-- The push and device bridge: the device facts come from the makers' tool classes; the push
-- service answers the registration with a message to "PushMessageTool".
local function pushAndDevice()
    local push = native.PushMessageTool.Instance
    say("device", "notifications on: " .. tostring(push:IsDeviceOpenNotifact()))
    say("device", "device id: " .. push:GeDeviceID())
    push:InitPush(function(id) say("device", string.format("push bound: an id of %d characters", #id)) end, false)
    later(3, function() native.MessageRouter.Send("PushMessageTool", "BindCallBack", push:GetRegistrationID()) end)
    push:OpenUrl("https://ruvo.example/notice")
    say("device", "web view opened: " .. lastCall("loadUrl").Args[1])
    push:JoinQQGroup("mqqapi://group/10001", 1)
    say("device", "joined the QQ group (" .. lastCall("JoinQQGroup").ClassName:match("[^.]+$") .. ")")
end

-- The inert bridges reach no platform; the SDK hub runs a queued call in its next frame step.
local function inertAndHub()
    local before = #phone.Calls
    native.FBManager.Instance:Init(nil)
    native.FBManager.Instance:LogPurchase(6, "USD", "gems_60", "")
    say("inert", "Google Play sign-in: " .. tostring(native.GPManager.Instance:Init()))
    native.AFManager.Instance:SubmitUserData("purchase", "product", "gems_60")
    say("inert", string.format("Facebook, Play, AppsFlyer: %d calls", #phone.Calls - before))
    say("inert", "hub: a call with 7 queued")
    native.SDKManager.Instance:AddCallBack(function(n)
        say("inert", string.format("hub: the queued call ran with %d", n))
    end, 7)
end

-- The desktop lobby: its link opens a moment after Init; the payment is asked for every second
-- until the lobby answers it (a request while the link is not open yet is dropped).
local function lobby()
    local id, port = native.LaunchSettings.Get("id"), native.LaunchSettings.Get("port", "8080")
    if id == "" then
        say("lobby", "no lobby: start with id= key= pfkey= port=")
        say("lobby", "(dotnet run --project tests/Peers/LobbyHost)")
        return
    end
    local qq = native.QQGameManager.Instance
    local paid = false
    qq.PayCallback = function(code)
        paid = true
        say("lobby", "payment closed by the lobby: " .. code)
        say("lobby", "asked for a month of VIP")
        qq:BuyVip("vip=month&user=" .. id)
    end
    qq.VipCallback = function(code)
        say("lobby", "VIP purchase closed by the lobby: " .. code)
    end
    qq:Init()
    say("lobby", string.format("link to 127.0.0.1:%s as %s", port, id))
    say("lobby", "asked to pay for gems_60 (order S-0003)")
    local function ask()
        if paid then return end
        qq:Pay("gems_60 order=S-0003")
        later(30, ask)
    end
    later(15, ask)
end

-- The sign-in results of WeChat ("13606") and Alipay ("13605"), handed on by GlobalManager's dispatcher.
function ServicesSample.OnEvent(eventID, value)
    if eventID == native.WechatAuthManager.AUTH_SUCCESS then
        say("share", string.format("WeChat sign-in: %s, data of %d bytes", eventID, #value))
    elseif eventID == native.AlipayAuthManager.AUTH_SUCCESS then
        say("share", string.format("Alipay sign-in: %s, code of %d bytes", eventID, #value))
    end
end

function ServicesSample.Show()
    Shapes.label("SampleTitle", nil, "平台服务 · platform services", 34, 0, 330).sortingOrder = 1
    panel("channel", "渠道 SDK · channel sign-in", -420, 197)
    panel("share", "微信 · 支付宝 · WeChat, Alipay", 0, 197)
    panel("ads", "激励视频 · rewarded video", 420, 197)
    panel("purchase", "商店购买 · store purchase", -420, -10)
    panel("lobby", "大厅 · desktop lobby", 0, -10)
    panel("gamecenter", "Game Center", 420, -10)
    panel("publishers", "发行商 · publishers", -420, -217)
    panel("device", "推送与设备 · push and device", 0, -217)
    panel("inert", "空桥 · inert bridges, SDK hub", 420, -217)
    scriptThePhone()
    note("the platform bridges against a fake phone platform")
    channel()
    share()
    signIn()
    ads()
    purchase()
    gameCenter()
    publishers()
    pushAndDevice()
    inertAndHub()
    lobby()
end

return ServicesSample
