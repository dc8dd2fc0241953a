using System.Text;
using System.IO.Hashing;
using System.Reflection;

namespace Engine;

public enum AnimatorUpdateMode { Normal = 0, AnimatePhysics = 1, UnscaledTime = 2 }

public enum AnimatorCullingMode { AlwaysAnimate = 0, CullUpdateTransforms = 1, CullCompletely = 2 }

/// <summary>
/// A named moment of a state's clip: when play passes <see cref="time"/> (seconds into the clip, on
/// every pass of it), the animator calls the method <see cref="functionName"/> of the components of
/// its object, with the parameter of the kind that method takes.
/// </summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public string stringParameter = "";
    public int intParameter;
}

/// <summary>The states an <see cref="Animator"/> can show, by name with their lengths; the first is where it starts.</summary>
public sealed class RuntimeAnimatorController : Object
{
    readonly Dictionary<string, List<AnimationEvent>> _events = new();

    public RuntimeAnimatorController(params (string name, float length)[] states) => this.states = states;

    public IReadOnlyList<(string name, float length)> states { get; }

    /// <summary>Puts a clip event on the clip of the state with this name.</summary>
    public void AddEvent(string state, AnimationEvent evt)
    {
        if (!_events.TryGetValue(state, out var list)) _events[state] = list = new List<AnimationEvent>();
        list.Add(evt);
    }

    internal IReadOnlyList<AnimationEvent> EventsOf(string state) =>
        _events.TryGetValue(state, out var list) ? list : Array.Empty<AnimationEvent>();
}

/// <summary>What an animator's layer shows now.</summary>
public struct AnimatorStateInfo
{
    public int fullPathHash { get; internal set; }
    public int shortNameHash { get; internal set; }
    public float length { get; internal set; }

    /// <summary>Time in the state as a fraction of its length (1 is one pass).</summary>
    public float normalizedTime { get; internal set; }

    public bool IsName(string name) => Animator.StringToHash(name) == shortNameHash || Animator.StringToHash(Animator.BaseLayer + name) == fullPathHash;
}

/// <summary>
/// Plays a character's animation states. It keeps its play time on game time, or on unscaled
/// time in <see cref="AnimatorUpdateMode.UnscaledTime"/>, times its speed. With a controller, its one
/// layer shows one state at a time, starting with the controller's first, and fires the clip
/// events its play passes. Integer parameters are kept by name for the scripts and behaviours.
/// </summary>
public sealed class Animator : Behaviour, ISimulated
{
    /// <summary>The layer name that full paths of states begin with.</summary>
    internal const string BaseLayer = "Base Layer.";

    RuntimeAnimatorController? _controller;
    int _state;
    float _stateTime;
    readonly Dictionary<string, int> _integers = new();

    public AnimatorUpdateMode updateMode { get; set; } = AnimatorUpdateMode.Normal;
    public AnimatorCullingMode cullingMode { get; set; } = AnimatorCullingMode.AlwaysAnimate;
    public bool applyRootMotion { get; set; }
    public float speed { get; set; } = 1f;

    /// <summary>Seconds of animation played since the animator started.</summary>
    public float playbackTime { get; private set; }

    public Animator() => Simulation.Join(this);

    internal override void OnRemoved() => Simulation.Leave(this);

    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            _state = 0;
            _stateTime = 0;
        }
    }

    /// <summary>The hash of a state's name or full path, as state infos and <see cref="CrossFade"/> use it.</summary>
    public static int StringToHash(string name)
    {
        return unchecked((int)Crc32.HashToUInt32(Encoding.UTF8.GetBytes(name)));
    }

    public void SetInteger(string name, int value) => _integers[name] = value;

    /// <summary>The integer parameter with this name; 0 while it was never set.</summary>
    public int GetInteger(string name) => _integers.GetValueOrDefault(name);

    /// <summary>The state the layer shows (only layer 0 exists); empty without a controller.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (_controller is null || _controller.states.Count == 0 || layerIndex != 0) return default;
        var (name, length) = _controller.states[_state];
        return new AnimatorStateInfo
        {
            fullPathHash = StringToHash(BaseLayer + name),
            shortNameHash = StringToHash(name),
            length = length,
            normalizedTime = length > 0 ? _stateTime / length : 0,
        };
    }

    /// <summary>
    /// Moves the layer to the state with this name or full-path hash, starting it at
    /// <paramref name="normalizedTimeOffset"/> (its start when not given). The stand-in does not
    /// blend, so the transition takes no time. An unknown state changes nothing.
    /// </summary>
    public void CrossFade(int stateHashName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
    {
        if (_controller is null) return;
        for (int i = 0; i < _controller.states.Count; i++)
        {
            var (name, length) = _controller.states[i];
            if (StringToHash(name) != stateHashName && StringToHash(BaseLayer + name) != stateHashName) continue;
            _state = i;
            _stateTime = float.IsNegativeInfinity(normalizedTimeOffset) ? 0 : normalizedTimeOffset * length;
            return;
        }
    }

    void ISimulated.Simulate(float deltaTime, float unscaledDeltaTime)
    {
        if (!isActiveAndEnabled) return;
        float step = (updateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDeltaTime : deltaTime) * speed;
        playbackTime += step;
        float from = _stateTime;
        _stateTime += step;
        FireEvents(from, _stateTime);
    }

    /// <summary>Fires the current state's clip events whose moment lies in (from, to], once per pass of the clip.</summary>
    void FireEvents(float from, float to)
    {
        if (_controller is null || _controller.states.Count == 0 || to <= from) return;
        var (name, length) = _controller.states[_state];
        if (length <= 0) return;
        var events = _controller.EventsOf(name);
        if (events.Count == 0) return;
        for (int pass = (int)MathF.Floor(from / length); pass * length <= to; pass++)
            foreach (var evt in events)
            {
                float at = pass * length + evt.time;
                if (at > from && at <= to) Send(evt);
            }
    }

    /// <summary>Calls the event's method on every component of the object that has one taking nothing, a text or an integer.</summary>
    void Send(AnimationEvent evt)
    {
        const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var component in gameObject.GetComponents<Component>())
            foreach (var method in component.GetType().GetMethods(Instance))
            {
                if (method.Name != evt.functionName) continue;
                var parameters = method.GetParameters();
                object?[]? args = parameters.Length switch
                {
                    0 => Array.Empty<object>(),
                    1 when parameters[0].ParameterType == typeof(string) => new object[] { evt.stringParameter },
                    1 when parameters[0].ParameterType == typeof(int) => new object[] { evt.intParameter },
                    _ => null,
                };
                if (args is null) continue;
                method.Invoke(component, args);
                break;
            }
    }
}
