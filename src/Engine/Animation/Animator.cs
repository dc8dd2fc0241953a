using System.Text;
using System.IO.Hashing;

namespace Engine;

public enum AnimatorUpdateMode { Normal = 0, AnimatePhysics = 1, UnscaledTime = 2 }

public enum AnimatorCullingMode { AlwaysAnimate = 0, CullUpdateTransforms = 1, CullCompletely = 2 }

/// <summary>The states an <see cref="Animator"/> can show, by name with their lengths; the first is where it starts.</summary>
public sealed class RuntimeAnimatorController : Object
{
    public RuntimeAnimatorController(params (string name, float length)[] states) => this.states = states;

    public IReadOnlyList<(string name, float length)> states { get; }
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
/// layer shows one state at a time, starting with the controller's first.
/// </summary>
public sealed class Animator : Behaviour, ISimulated
{
    /// <summary>The layer name that full paths of states begin with.</summary>
    internal const string BaseLayer = "Base Layer.";

    RuntimeAnimatorController? _controller;
    int _state;
    float _stateTime;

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
        _stateTime += step;
    }
}
