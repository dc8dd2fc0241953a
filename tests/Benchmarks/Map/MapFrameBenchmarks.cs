using System.Reflection;
using BenchmarkDotNet.Attributes;
using Engine;
using RuvoFramework;

namespace Benchmarks.Map;

/// <summary>
/// One frame of the home map with 1,000 buildings in view, per operation: the engine's input and
/// gesture step, then the map's per-frame and late steps. Moving: a finger drags (touch dispatch,
/// drag, clamp) while inertia runs (the late step and its clamp); the visibility pass runs at its
/// shipped pace (every tenth of a second of game time, at 60 frames a second) or, in the second
/// case, at every clamp. Idle: the same map, entered, without touches or motion. The rest of the
/// engine's frame (other behaviours, routines, drawing) is left out.
/// </summary>
[MemoryDiagnoser]
public class MapFrameBenchmarks
{
    const int Buildings = 1000;
    const int FramesPerInvoke = 100;

    static readonly Action ReadInput = Internal(typeof(Input), "BeginFrame");
    static readonly Action StepGestures = Internal(typeof(Gestures), "Step");

    readonly VirtualInput _screen = new();
    MapManager _map = null!;
    int _frame;

    static Action Internal(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Static | BindingFlags.NonPublic)!.CreateDelegate<Action>();

    [GlobalSetup(Targets = new[] { nameof(MovingFrame), nameof(MovingFrameWithEveryPass) })]
    public void SetupMoving()
    {
        EnterMapWithBuildings();
        Finger(640, 360, TouchPhase.Began);
        Frame();
    }

    [GlobalSetup(Target = nameof(IdleFrame))]
    public void SetupIdle() => EnterMapWithBuildings();

    void EnterMapWithBuildings()
    {
        EngineLoop.Reset();
        Engine.Debug.Sink = null;
        DebugLog.showLog = false;
        LayerMask.SetLayerName(8, "MapLayer");
        Engine.Resources.StoreRoot = Directory.CreateTempSubdirectory("ruvo-bench-map-").FullName;
        Application.persistentDataPath = Path.Combine(Engine.Resources.StoreRoot, "data");
        _screen.State.TouchScreen = true;
        Input.Source = _screen;

        var root = new GameObject("HomeMap");
        var cameraObject = new GameObject("MapCamera");
        cameraObject.transform.SetParent(root.transform, false);
        cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<ZoomCamera2D>().unitsPerPixel = 6;
        var visible = new GameObject("MapCollider") { layer = 2 };
        visible.transform.SetParent(root.transform, false);
        visible.AddComponent<BoxCollider>().size = new Vector3(MapInfo.SceneWidth, MapInfo.SceneHeight, 0);

        _map = MapManager.Instance;
        _map.EnterMap(id => { }, (id, seen) => { }, () => { });
        _map.MapTouchEnable = true;
        _map.sceneCamera!.ZoomFactor = 4.5f;
        // 40 by 25 buildings, all within the view of 1,728 by 960 map units around the origin.
        for (int i = 0; i < Buildings; i++)
        {
            int column = i % 40 - 20, row = i / 40 - 12;
            BuildCtrl.Instance.InitBuildToScene(i + 1, "b", row - column, row + column, 20, 20, 1, 1, 1, 0, 0, "MapLayer");
        }
        for (int i = 0; i < 10; i++) EngineLoop.Step(1f / 60f);
        _map.CheckMapItemVisible(true);
    }

    void Finger(float x, float y, TouchPhase phase)
    {
        _screen.State.Touches.Clear();
        _screen.State.Touches.Add(new Touch { fingerId = 0, position = new Vector2(x, y), phase = phase });
    }

    void Frame()
    {
        ReadInput();
        StepGestures();
        _map.OnUpdate();
        _map.OnLateUpdate();
    }

    /// <summary>A finger drags to and fro by 20 pixels while the view glides to and fro at 300 map units a second, so every building stays in view.</summary>
    void MovingFrames()
    {
        for (int i = 0; i < FramesPerInvoke; i++)
        {
            _frame++;
            int side = _frame & 1;
            Finger(630 + 20 * side, 360, TouchPhase.Moved);
            _map.velocity = new Vector3(side == 0 ? 300 : -300, 0, 0);
            Frame();
        }
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void MovingFrame()
    {
        _map.checkInterval = 0.1f;
        MovingFrames();
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void MovingFrameWithEveryPass()
    {
        _map.checkInterval = 0;
        MovingFrames();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = FramesPerInvoke)]
    public void IdleFrame()
    {
        for (int i = 0; i < FramesPerInvoke; i++) Frame();
    }
}
