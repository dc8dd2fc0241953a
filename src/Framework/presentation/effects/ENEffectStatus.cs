namespace RuvoFramework;

/// <summary>Where an effect instance is in its life.</summary>
public enum ENEffectStatus
{
    /// <summary>Closed, or never started.</summary>
    EffectState_NULL = 0,
    /// <summary>Reset, not playing.</summary>
    EffectState_NoActive = 1,
    /// <summary>Waiting for a delayed start.</summary>
    EffectState_Dealy = 2,
    /// <summary>Playing.</summary>
    EffectState_Active = 3,
    /// <summary>Fading out after a stop.</summary>
    EffectState_END = 4,
}
