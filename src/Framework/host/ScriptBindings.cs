using Scripting;

namespace RuvoFramework;

/// <summary>The framework's classes the scripts reach as native.ClassName.</summary>
public static class ScriptBindings
{
    /// <summary>Script-facing classes that live outside the framework namespace (they carry no hook slots).</summary>
    static readonly Type[] GlobalNamespaceTypes =
    {
        typeof(DebugLog), typeof(GameLogicMgr), typeof(LogicRun), typeof(TickItem), typeof(CompassUtils),
        typeof(GameSetting), typeof(DontDestroy), typeof(TweenPlay), typeof(GameCenterManager),
        typeof(EventCenter), typeof(EventController),
        typeof(WaterCollect), typeof(BottlePercent), typeof(UVChainLightning), typeof(ScaleParticles), typeof(DynamicCurve),
        typeof(TimeScaleTool), typeof(TimeScalePlayState), typeof(UnscaledDeltaTimeParticleSystem), typeof(AutoRotate),
        typeof(LineEffectBase), typeof(HBLineEffect), typeof(HBOutLineEffect), typeof(HBLine), typeof(HBOutLine),
    };

    /// <summary>Public because the SDK hub's fields hold them, but not for the scripts.</summary>
    static readonly Type[] KeptFromScripts = { typeof(CallBackItem), typeof(AdMobTool) };

    public static void Register(LuaEnv env)
    {
        env.Register(typeof(ScriptBindings).Assembly, "RuvoFramework", KeptFromScripts);
        env.Register(GlobalNamespaceTypes);
        env.Register(typeof(UI.GObject).Assembly, "UI");
        // The log manager's per-frame step and the avatar's enable handler are the engine's protected
        // steps; the scripts call them by those names.
        env.IncludeNonPublic(typeof(LogManager));
        env.IncludeNonPublic(typeof(Avatar));
    }
}
