-- The sample's answer to a click on something: a one-off burst of sparks from the effect manager
-- and a click sound from the audio manager.

local ClickBurst = {}

-- The effect configuration of the burst, as the effect manager reads it (times in ms).
local CLICK_FX = { ID = "click", realResname = "Effect/ClickBurst", Lifetime = 3000, fadeOutTime = 500 }

-- The burst's particles: a one-off spray of 40 pale blue sparks, bright against the yellow of a hit
-- and alive for two seconds after the click.
local function setUpBurst(item)
    local ps = item.gameObject:GetComponent(native.ParticleSystem)
    local main = ps.main
    main.loop = false
    main.duration = 0.2
    main.startLifetime = native.MinMaxCurve(2, 2.8)
    main.startSpeed = native.MinMaxCurve(90, 200)
    main.startSize = native.MinMaxCurve(14, 24)
    main.startColor = native.Color(0.6, 0.95, 1, 1)
    ps.emission.rateOverTime = native.MinMaxCurve(0)
    ps.emission:SetBursts({ native.Burst(0, 40) })
    ps:Play()
end

-- A burst just in front of the world point p, and the click sound.
function ClickBurst.At(p)
    native.EffectManager.Instance:CreateFx(CLICK_FX, native.Vector3(p.x, p.y, p.z - 10), native.Quaternion.identity, setUpBurst, false)
    native.AudioManager.Instance:PlayerEAXAudio("ui_click", true)
end

return ClickBurst
