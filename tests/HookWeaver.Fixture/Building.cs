namespace RuvoFramework;

/// <summary>Constructors, properties (auto and with a body) and virtual methods.</summary>
public class Building
{
    static int built;

    public Building(string name, int level)
    {
        Name = name;
        Level = level;
        built++;
    }

    public Building(string name) : this(name, 1)
    {
    }

    public static int Built => built;

    public string Name { get; set; }

    int level;

    public int Level
    {
        get => level;
        set => level = Math.Max(0, value);
    }

    public virtual string Title() => "building " + Name;

    public virtual int Upgrade(int by)
    {
        Level += by;
        return Level;
    }

    /// <summary>Not public: scripts reach it once the class has been hooked.</summary>
    protected internal virtual string Secret() => "secret of " + Name;

    public override string ToString() => Title();
}

public class Tower : Building
{
    public Tower(string name) : base(name, 2)
    {
        Height = 10;
    }

    public int Height { get; }

    public override string Title() => "tower " + Name;

    public override int Upgrade(int by) => base.Upgrade(by * 2);
}

/// <summary>Derives from a class that does not override <see cref="Building.Title"/>.</summary>
public class WatchTower : Tower
{
    public WatchTower(string name) : base(name)
    {
    }
}

/// <summary>A third level that overrides the second's override.</summary>
public class Lighthouse : Tower
{
    public Lighthouse(string name) : base(name)
    {
    }

    public override string Title() => "light " + base.Title();
}
