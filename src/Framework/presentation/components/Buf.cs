namespace RuvoFramework;

public enum BufType { eLifeTime = 0, eEverLast = 1 }

/// <summary>A buff's kind and lifetime, as the scripts' buffs carry them.</summary>
public class Buf
{
    public BufType baseType;
    public float lifetime;

    /// <summary>Takes the kind; the arguments are for kinds that need them, and none does yet.</summary>
    public void Init(BufType type, object[]? args) => baseType = type;

    /// <summary>A buff holds nothing to let go of.</summary>
    public void Clear() { }
}
