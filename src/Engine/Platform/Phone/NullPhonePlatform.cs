namespace Engine;

/// <summary>The platform of a desktop: it has no classes, so every call fails as a missing class does.</summary>
public sealed class NullPhonePlatform : IPhonePlatform
{
    public PlatformObject OpenClass(string className) =>
        throw new PlatformException($"class {className} not found: this platform has no phone classes");

    // Nothing can reach these without a reference from OpenClass.
    public object? GetStatic(PlatformObject type, string field) => throw NotFromHere(type);
    public object? CallStatic(PlatformObject type, string method, object?[] args) => throw NotFromHere(type);
    public object? Call(PlatformObject instance, string method, object?[] args) => throw NotFromHere(instance);

    public void Release(PlatformObject reference) { }

    static PlatformException NotFromHere(PlatformObject reference) =>
        new($"{reference.ClassName} is not a class of this platform");
}
