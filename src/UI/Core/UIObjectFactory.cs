namespace UI;

/// <summary>Makes the objects that packages build and lets the game replace the loader type.</summary>
public static class UIObjectFactory
{
    static Func<GLoader> _newLoader = () => new GLoader();

    /// <summary>
    /// Packages build loaders of <paramref name="type"/> from now on: a <see cref="GLoader"/>
    /// subclass with a public constructor without parameters.
    /// </summary>
    public static void SetLoaderExtension(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(GLoader).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.FullName} is not a GLoader type with a public constructor without parameters", nameof(type));
        _newLoader = () => (GLoader)Activator.CreateInstance(type)!;
    }

    /// <summary>A loader of the type in force.</summary>
    public static GLoader NewLoader() => _newLoader();

    /// <summary>Back to the toolkit's own loader type.</summary>
    public static void ResetLoaderExtension() => _newLoader = () => new GLoader();
}
