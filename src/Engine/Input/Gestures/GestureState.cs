namespace Engine;

/// <summary>Where a recogniser stands: waiting for its gesture, following it, or just seen it end.</summary>
public enum GestureState
{
    /// <summary>No gesture yet; fingers may be down but have not moved far enough.</summary>
    Possible,
    Began,
    Changed,
    Ended,
    /// <summary>The touches were cancelled by the device.</summary>
    Cancelled,
}
