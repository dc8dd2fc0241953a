namespace UI;

/// <summary>
/// A named state of a component with a fixed number of pages; the component's objects change
/// their look with the selected page through their gears.
/// </summary>
public sealed class Controller
{
    int _selectedIndex;

    public Controller(string name, IReadOnlyList<string> pageNames)
    {
        if (pageNames.Count == 0) throw new ArgumentException($"Controller {name} has no pages", nameof(pageNames));
        this.name = name;
        this.pageNames = pageNames;
    }

    public string name { get; }
    public IReadOnlyList<string> pageNames { get; }
    public int pageCount => pageNames.Count;

    /// <summary>Raised after the selected page changed.</summary>
    public event Action<Controller>? onChanged;

    public int selectedIndex
    {
        get => _selectedIndex;
        set
        {
            if (value < 0 || value >= pageCount)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Controller {name} has {pageCount} pages");
            if (value == _selectedIndex) return;
            _selectedIndex = value;
            onChanged?.Invoke(this);
        }
    }

    public string selectedPage
    {
        get => pageNames[_selectedIndex];
        set
        {
            int i = pageNames.ToList().IndexOf(value);
            if (i < 0) throw new ArgumentException($"Controller {name} has no page {value}", nameof(value));
            selectedIndex = i;
        }
    }
}
