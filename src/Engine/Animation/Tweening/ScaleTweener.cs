namespace Engine;

/// <summary>Changes its object's local scale from <see cref="from"/> to <see cref="to"/>.</summary>
public sealed class ScaleTweener : ComponentTweener
{
    public Vector3 from = Vector3.one;
    public Vector3 to = Vector3.one;

    public Vector3 value { get => transform.localScale; set => transform.localScale = value; }

    public override void SetStartToCurrentValue() => from = value;
    public override void SetEndToCurrentValue() => to = value;

    protected override void OnUpdate(float easedFactor, bool isFinished) =>
        value = from + (to - from) * easedFactor;
}
