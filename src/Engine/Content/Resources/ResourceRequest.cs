namespace Engine;

/// <summary>A resource load that finishes on a later frame; <see cref="asset"/> is null when nothing was found.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    readonly string _path;
    readonly Type _type;

    internal ResourceRequest(string path, Type type)
    {
        _path = path;
        _type = type;
    }

    public Object? asset { get; private set; }

    protected override void Step()
    {
        asset = Resources.Load(_path, _type);
        Complete();
    }
}
