/// <summary>
/// A countdown on unscaled frame time: once its lifetime is reached, its callback runs on every
/// update until it is refreshed.
/// </summary>
public class TickItem
{
    public Action? endCb;
    public float lifetime;
    public float tick;

    public void Refresh(Action? cb, float lifeTime)
    {
        endCb = cb;
        lifetime = lifeTime;
        tick = 0;
    }

    public void Update()
    {
        tick += Engine.Time.unscaledDeltaTime;
        if (tick >= lifetime) endCb?.Invoke();
    }
}
