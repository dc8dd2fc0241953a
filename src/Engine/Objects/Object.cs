namespace Engine;

/// <summary>
/// Base of every engine-owned thing (scene objects, components, assets). Once destroyed it
/// compares equal to null through == and converts to false, while the reference itself lives on.
/// </summary>
public abstract class Object
{
    string _name = "";

    public string name { get => _name; set => _name = value ?? ""; }

    /// <summary>True once destroyed (or unloaded, for assets).</summary>
    public bool IsDestroyed { get; private protected set; }

    internal void MarkDestroyed() => IsDestroyed = true;

    public static bool IsAlive(Object? o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(Object? a, Object? b)
    {
        bool aNull = !IsAlive(a), bNull = !IsAlive(b);
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    public static implicit operator bool(Object? o) => IsAlive(o);

    public override bool Equals(object? obj) => obj is Object o ? this == o : obj is null && IsDestroyed;
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => IsDestroyed ? "null" : $"{_name} ({GetType().Name})";
}
