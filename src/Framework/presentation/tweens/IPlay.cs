using Engine;

/// <summary>Something that plays a sequence when begun and runs its end callbacks when it is over.</summary>
public interface IPlay
{
    void Begin();
    TweenCallbackList OnEnd { get; }
}
