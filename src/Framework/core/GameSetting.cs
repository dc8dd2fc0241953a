/// <summary>A scene marker component; its steps do nothing.</summary>
public class GameSetting : Engine.MonoBehaviour
{
}

/// <summary>Keeps its object across scene loads once it starts.</summary>
public class DontDestroy : Engine.MonoBehaviour
{
    protected override void Start() => Engine.Object.DontDestroyOnLoad(gameObject);
}
