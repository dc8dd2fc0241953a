/// <summary>Listeners of the compass heading, called once per frame by the frame loop.</summary>
public class CompassUtils
{
    static CompassUtils? _instance;

    readonly Dictionary<string, Action<float>?> _actionList = new();
    readonly List<Action<float>?> _pass = new();

    public static CompassUtils Instance
    {
        get
        {
            if (_instance is null)
            {
                _instance = new CompassUtils();
                Engine.Input.compassEnabled = true;
            }
            return _instance;
        }
    }

    public void AddAction(string key, Action<float> act)
    {
        _actionList.Remove(key);
        _actionList[key] = act;
    }

    public void RemoveAction(string key) => _actionList.Remove(key);

    /// <summary>
    /// Calls every listener with the true heading. The pass runs over a copy, so listeners may add or
    /// remove listeners; changes take effect from the next pass.
    /// </summary>
    public void Update()
    {
        if (_actionList.Count == 0) return;
        float heading = Engine.Input.compassHeading;
        _pass.Clear();
        _pass.AddRange(_actionList.Values);
        foreach (var act in _pass) act?.Invoke(heading);
    }

    public void ClearActions() => _actionList.Clear();
}
