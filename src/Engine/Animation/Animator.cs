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
/// layer shows one state at a time, starting with the controller's first: every step it moves the
/// state's time on, fires the clip events that play passes, tells the state's behaviours, takes the
/// first transition whose conditions hold, and poses the objects below it as the state's clip has
/// them (a looping clip wraps, another holds its last pose). Integer and float parameters are kept
/// by name for the scripts, behaviours and transitions.
/// </summary>
public sealed class Animator : Behaviour, ISimulated
{
    /// <summary>The layer name that full paths of states begin with.</summary>
    internal const string BaseLayer = "Base Layer.";

    RuntimeAnimatorController? _controller;
    // Per state, this animator's own copies of the controller's behaviours: animators sharing a
    // controller must not hear each other's states.
    StateMachineBehaviour[][] _behaviours = Array.Empty<StateMachineBehaviour[]>();
    int _state;
    float _stateTime;
    // The current state's behaviours were told of its entry and have yet to hear of its exit.
    bool _entered;
    readonly Dictionary<string, int> _integers = new();
    readonly Dictionary<string, float> _floats = new();
    // Clip events no component answered, reported once each rather than on every pass of the clip.
    readonly HashSet<string> _unanswered = new(StringComparer.Ordinal);
    // Per clip, the objects its curves move, found when the clip is first posed.
    readonly Dictionary<AnimationClip, Transform?[]> _targets = new();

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
            _behaviours = value?.InstantiateBehaviours() ?? Array.Empty<StateMachineBehaviour[]>();
            _state = 0;
            _stateTime = 0;
            _targets.Clear();
        }
    }

    AnimatorState? Current => _controller is { States.Length: > 0 } c ? c.States[_state] : null;

    /// <summary>This animator's behaviours of this kind, state by state; empty without a controller.</summary>
    public T[] GetBehaviours<T>() where T : StateMachineBehaviour => _behaviours.SelectMany(b => b).Distinct().OfType<T>().ToArray();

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
        if (Current is not { } state || layerIndex != 0) return Array.Empty<AnimatorClipInfo>();
        return new[] { new AnimatorClipInfo { clip = state.clip, weight = 1f } };
    }

    /// <summary>The state the layer shows (only layer 0 exists); empty without a controller.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (Current is not { } state || layerIndex != 0) return default;
        float length = state.clip.length;
        return new AnimatorStateInfo
        {
            fullPathHash = state.fullPathHash,
            shortNameHash = state.shortNameHash,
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
        for (int i = 0; i < _controller.States.Length; i++)
        {
            var state = _controller.States[i];
            if (state.shortNameHash != stateHashName && state.fullPathHash != stateHashName) continue;
            ExitState();
            _state = i;
            _stateTime = float.IsNegativeInfinity(normalizedTimeOffset) ? 0 : normalizedTimeOffset * state.clip.length;
            return;
        }
    }

    void ISimulated.Simulate(float deltaTime, float unscaledDeltaTime)
    {
        if (!isActiveAndEnabled) return;
        float step = (updateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDeltaTime : deltaTime) * speed;
        if (_controller?.speedParameter is { } speedParameter) step *= GetFloat(speedParameter);
        playbackTime += step;
        if (Current is null) return;
        if (!_entered) EnterState();
        float from = _stateTime;
        _stateTime += step;
        FireEvents(from, _stateTime);
        TellBehaviours(Tell.Update);
        TakeTransition();
        Pose();
    }

    /// <summary>Follows the first transition that holds, any-state ones first; a state is not left for itself from any state.</summary>
    void TakeTransition()
    {
        if (_controller is null || Current is not { } state) return;
        float normalized = GetCurrentAnimatorStateInfo(0).normalizedTime;
        foreach (var t in _controller.AnyState)
            if (t.destination != _state && t.Holds(this, normalized)) { Enter(t.destination); return; }
        foreach (var t in state.transitions)
            if (t.Holds(this, normalized)) { Enter(t.destination); return; }
    }

    void Enter(int state)
    {
        ExitState();
        _state = state;
        _stateTime = 0;
        EnterState();
    }

    void Pose()
    {
        if (Current is not { } state || state.clip.CurveCount == 0) return;
        if (!_targets.TryGetValue(state.clip, out var targets)) _targets[state.clip] = targets = state.clip.Bind(transform);
        state.clip.Sample(targets, AnimationClip.ClipTime(_stateTime, state.clip.length, state.loop));
    }

    // A state is entered on the first step that shows it, so a state played by CrossFade is
    // entered on the next step, after the old one was left.
    void EnterState()
    {
        _entered = true;
        TellBehaviours(Tell.Enter);
    }

    void ExitState()
    {
        if (!_entered) return;
        _entered = false;
        TellBehaviours(Tell.Exit);
    }

    enum Tell { Enter, Update, Exit }

    void TellBehaviours(Tell what)
    {
        if (Current is null || _behaviours[_state].Length == 0) return;
        var info = GetCurrentAnimatorStateInfo(0);
        foreach (var b in _behaviours[_state])
        {
            switch (what)
            {
                case Tell.Enter: b.OnStateEnter(this, info, 0); break;
                case Tell.Update: b.OnStateUpdate(this, info, 0); break;
                default: b.OnStateExit(this, info, 0); break;
            }
        }
    }

    /// <summary>
    /// Fires the current state's clip events whose moment lies in (from, to]: once per pass of a
    /// looping clip, once in all for a clip that does not loop.
    /// </summary>
    void FireEvents(float from, float to)
    {
        if (Current is not { } state || to <= from) return;
        float length = state.clip.length;
        var events = state.clip.events;
        if (length <= 0 || events.Length == 0) return;
        int lastPass = state.loop ? int.MaxValue : 0;
        for (int pass = (int)MathF.Floor(from / length); pass <= lastPass && pass * length <= to; pass++)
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
