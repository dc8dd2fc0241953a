using Engine;

/// <summary>Marks its object as a source of the glow line while it is enabled.</summary>
public class HBLine : MonoBehaviour
{
    protected override void OnEnable() => HBLineEffect.RegisterHB(gameObject);

    protected override void OnDisable() => HBLineEffect.UnRegisterHB(gameObject);
}
