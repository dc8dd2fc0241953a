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

/// <summary>A clip an animator's layer plays now.</summary>
public struct AnimatorClipInfo
{
    public AnimationClip clip { get; internal set; }
    public float weight { get; internal set; }
}

/// <summary>
/// The states an <see cref="Animator"/> can show, by name with their lengths; the first is where it
/// starts. Each state plays a clip of its own name; <see cref="speedParameter"/>, when set, names the
/// float parameter that multiplies the speed of every state (1 until set).
/// </summary>
public sealed class RuntimeAnimatorController : Object
{
    readonly Dictionary<string, List<AnimationEvent>> _events = new();
    AnimationClip[]? _clips;

    public string? speedParameter { get; init; }

    /// <summary>The clips of the states, in state order, with their events.</summary>
    public AnimationClip[] animationClips => _clips ??= states
        .Select(s => new AnimationClip { name = s.name, length = s.length, events = EventsOf(s.name).ToArray() }).ToArray();
    readonly Dictionary<string, List<StateMachineBehaviour>> _behaviours = new();

    public RuntimeAnimatorController(params (string name, float length)[] states) => this.states = states;

    public IReadOnlyList<(string name, float length)> states { get; }

    /// <summary>Puts a clip event on the clip of the state with this name.</summary>
    public void AddEvent(string state, AnimationEvent evt)
    {
        if (!_events.TryGetValue(state, out var list)) _events[state] = list = new List<AnimationEvent>();
        list.Add(evt);
        _clips = null;
    }

    internal IReadOnlyList<AnimationEvent> EventsOf(string state) =>
        _events.TryGetValue(state, out var list) ? list : Array.Empty<AnimationEvent>();

    /// <summary>Attaches a behaviour to the state with this name.</summary>
    public void AddBehaviour(string state, StateMachineBehaviour behaviour)
    {
        if (!_behaviours.TryGetValue(state, out var list)) _behaviours[state] = list = new List<StateMachineBehaviour>();
        list.Add(behaviour);
    }

    internal IReadOnlyList<StateMachineBehaviour> BehavioursOf(string state) =>
        _behaviours.TryGetValue(state, out var list) ? list : Array.Empty<StateMachineBehaviour>();

    /// <summary>The behaviours of every state, in the order of the states.</summary>
    internal IEnumerable<StateMachineBehaviour> AllBehaviours() =>
        states.SelectMany(s => BehavioursOf(s.name)).Distinct();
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
    // The current state's behaviours were told of its entry and have yet to hear of its exit.
    bool _entered;
    readonly Dictionary<string, int> _integers = new();
    readonly Dictionary<string, float> _floats = new();
    // Clip events no component answered, reported once each rather than on every pass of the clip.
    readonly HashSet<string> _unanswered = new(StringComparer.Ordinal);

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
            ExitState();
            _controller = value;
            _state = 0;
            _stateTime = 0;
        }
    }

    /// <summary>The behaviours of this kind on the controller's states; empty without a controller.</summary>
    public T[] GetBehaviours<T>() where T : StateMachineBehaviour =>
        _controller is null ? Array.Empty<T>() : _controller.AllBehaviours().OfType<T>().ToArray();

    /// <summary>The hash of a state's name or full path, as state infos and <see cref="CrossFade"/> use it.</summary>
    public static int StringToHash(string name)
    {
        return unchecked((int)Crc32.HashToUInt32(Encoding.UTF8.GetBytes(name)));
    }

    public void SetInteger(string name, int value) => _integers[name] = value;

    /// <summary>The integer parameter with this name; 0 while it was never set.</summary>
    public int GetInteger(string name) => _integers.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>The float parameter with this name; the controller's speed parameter reads 1 and others 0 while never set.</summary>
    public float GetFloat(string name) =>
        _floats.TryGetValue(name, out var v) ? v : name == _controller?.speedParameter ? 1f : 0f;

    /// <summary>The clip the layer plays (only layer 0 exists); empty without a controller.</summary>
    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layerIndex)
    {
        if (_controller is null || _controller.states.Count == 0 || layerIndex != 0) return Array.Empty<AnimatorClipInfo>();
        return new[] { new AnimatorClipInfo { clip = _controller.animationClips[_state], weight = 1f } };
    }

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
            ExitState();
            _state = i;
            _stateTime = float.IsNegativeInfinity(normalizedTimeOffset) ? 0 : normalizedTimeOffset * length;
            return;
        }
    }

    void ISimulated.Simulate(float deltaTime, float unscaledDeltaTime)
    {
        if (!isActiveAndEnabled) return;
        float step = (updateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDeltaTime : deltaTime) * speed;
        if (_controller?.speedParameter is { } speedParameter) step *= GetFloat(speedParameter);
        playbackTime += step;
        if (!_entered) EnterState();
        float from = _stateTime;
        _stateTime += step;
        FireEvents(from, _stateTime);
        TellBehaviours((b, info) => b.OnStateUpdate(this, info, 0));
    }

    // A state is entered on the first step that shows it, so a state played by CrossFade is
    // entered on the next step, after the old one was left.
    void EnterState()
    {
        _entered = true;
        TellBehaviours((b, info) => b.OnStateEnter(this, info, 0));
    }

    void ExitState()
    {
        if (!_entered) return;
        _entered = false;
        TellBehaviours((b, info) => b.OnStateExit(this, info, 0));
    }

    void TellBehaviours(Action<StateMachineBehaviour, AnimatorStateInfo> call)
    {
        if (_controller is null || _controller.states.Count == 0) return;
        var behaviours = _controller.BehavioursOf(_controller.states[_state].name);
        if (behaviours.Count == 0) return;
        var info = GetCurrentAnimatorStateInfo(0);
        foreach (var b in behaviours.ToArray()) call(b, info);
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
        bool answered = false;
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
                answered = true;
                break;
            }
        if (!answered && _unanswered.Add(evt.functionName))
            Debug.LogWarning($"Animation event '{evt.functionName}' on '{gameObject.name}' has no receiver");
    }
}
