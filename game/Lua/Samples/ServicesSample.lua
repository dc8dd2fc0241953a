-- A screen of the platform bridges: the channel SDK bridge (PlaySDKManager) signs in, pays and
-- logs out against a fake phone platform that the screen installs and scripts. The fake answers
-- each request a frame later, as a phone does, with a message to the bridge's object; every
-- answer and the bridge's own lines show in the on-screen log. Shown with the launch setting
-- show=services.

local json = require "rapidjson"

local ServicesSample = {}

local ACTIVITY = native.PhonePlatform.PlayerClassName
local BRIDGE = "PlaySDKManager"

local phone

local function note(text)
    native.DebugLog.Log("services: " .. text)
end

-- The answers the channel SDK of a phone would give; the sign-in data carries a token, which the
-- bridge never logs and this screen does not show either.
local function scriptThePhone()
    phone = native.FakePhonePlatform()
    phone:Reply(ACTIVITY, "Initialize", BRIDGE, "InitializeCallback", '{"code":0}')
    phone:Reply(ACTIVITY, "Login", BRIDGE, "LoginCallback", '{"uid":"10001","name":"Mira","token":"3f9a77c2e1"}')
    phone:Reply(ACTIVITY, "Recharge", BRIDGE, "PayCallback", '{"orderId":"S-0001","result":"success","sign":"c0ffee51"}')
    phone:Reply(ACTIVITY, "Logout", BRIDGE, "LogoutCallback", "ok")
    native.PhonePlatform.Backend = phone
end

local function platformCalls()
    local calls, names = phone.Calls, {}
    for i = 0, #calls - 1 do names[#names + 1] = calls[i].Method end
    return table.concat(names, ", ")
end

-- Each step starts when the answer of the one before has come.
local function logout(sdk)
    sdk:Logout(function(msg)
        note("logged out: " .. msg)
        note("the platform took the calls " .. platformCalls())
    end)
end

local function pay(sdk)
    sdk:Recharge(600, 60, 10, "gems_60", "60 gems", "a pouch of gems", "60 gems for the city", "S-0001",
        "r-42", "Mira", "12", "gems", "s1", "Harbor", "", "", function(msg)
            local answer = json.decode(msg)
            note(string.format("paid: order %s, %s", answer.orderId, answer.result))
            logout(sdk)
        end)
end

local function signIn(sdk)
    sdk:Login(function(data)
        local account = json.decode(data)
        note(string.format("signed in as %s (uid %s)", account.name, account.uid))
        pay(sdk)
    end, nil)
end

function ServicesSample.Show()
    local log = native.LogManager.Instance
    log.uiOutputLogLevel = native.LogLevel.LOG
    log:OpenScreenOutLog()
    scriptThePhone()
    note("the channel SDK bridge against a fake phone platform")
    local sdk = native.PlaySDKManager.Instance
    sdk:Initialize(function(msg)
        note("initialised: " .. msg)
        signIn(sdk)
    end)
end

return ServicesSample
