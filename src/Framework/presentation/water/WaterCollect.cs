/*
 * Moves the drops of a two-system particle effect by copying the live particles into buffers,
 * changing them there and writing them back. StartCollect stores targets and timings, lets Init
 * pick a path set and enters Bomb; each OnLateUpdate then runs one step of the current phase. When
 * Bomb's time is up it builds the curves from where the drops lie and hands over to Collect, which
 * ends in Finish. Components whose drop count fits the static path set share its curves, progress,
 * speeds and buffers.
 */
using Engine;

/// <summary>
/// The idle reward's water collection, in two phases: the drops of a water-burst effect fall and
/// rest on the ground (Bomb), then each drop flies along its own curved path past the bottle into
/// the water box (Collect). The paths live under "splineRoot" and are made once for all effects;
/// an effect with more drops than those paths hold gets paths of its own.
/// </summary>
public class WaterCollect : MonoBehaviour
{
    public enum WaterStatus { NoActive = 0, Bomb = 1, Collect = 2, Finish = 3 }

    const string GlowPath = "zong/feijian1guangyun";
    const string DropPath = "zong/feijian1";
    const int PathPoints = 4;
    const int Refinement = 3;

    /// <summary>
    /// Limits the particles read per system and sets the number of paths flown. Init sizes the path
    /// sets by it, so a change takes effect safely only before StartCollect.
    /// </summary>
    public int pN = 18;
    public float flyTime = 0.8f;
    public float bombTime = 0.6f;
    /// <summary>
    /// Seconds since the current phase began: zeroed by StartCollect and again when the flight
    /// starts.
    /// </summary>
    public float curTime;
    public WaterStatus status;
    public GameObject? goWaterEff;
    public ParticleSystem? m_System1;
    public ParticleSystem? m_System2;
    public float rootPosY;
    public Vector3 boxBolltePos;
    public Vector3 boxWaterPos;
    /// <summary>
    /// Scratch value: Collect puts the current path's point here and Fly reads it for both systems.
    /// </summary>
    public Vector3 curPoint;

    static GameObject? splineRoot;
    static WaterPaths? shared;
    WaterPaths? own;
    WaterPaths? paths;

    public void StartCollect(GameObject go, float groundY, Vector3 boxBolltePos, Vector3 boxWaterPos, float bombTime, float flyTime)
    {
        goWaterEff = go;
        rootPosY = groundY + 0.1f;
        m_System1 = SystemAt(go, GlowPath);
        m_System2 = SystemAt(go, DropPath);
        this.bombTime = bombTime;
        this.flyTime = flyTime;
        this.boxBolltePos = boxBolltePos;
        this.boxWaterPos = boxWaterPos;
        status = WaterStatus.Bomb;
        curTime = 0;
        Init();
    }

    /// <summary>
    /// A missing system is only logged: Read then counts 0 live drops for it and Write skips it, so
    /// the other system still plays.
    /// </summary>
    static ParticleSystem? SystemAt(GameObject go, string path)
    {
        var system = go ? go.transform.Find(path)?.GetComponent<ParticleSystem>() : null;
        if (system is null) Engine.Debug.LogError($"WaterCollect: {(go ? go.name : "the effect")} has no particle system at {path}; its drops are left out");
        return system;
    }

    /// <summary>Makes the shared paths once; an effect of more drops than they hold gets its own.</summary>
    public void Init()
    {
        // The first caller's pN fixes the shared size. With 18 shared paths, an effect of 12 uses
        // the first 12, while one of 24 falls through to its own set.
        if (shared is null || !shared.Alive) shared = new WaterPaths(pN, SplineRoot());
        if (shared.Count >= pN)
        {
            DropOwnPaths();
            paths = shared;
            return;
        }
        if (own is null || own.Count != pN || !own.Alive)
        {
            DropOwnPaths();
            own = new WaterPaths(pN, SplineRoot());
        }
        paths = own;
    }

    static Transform SplineRoot()
    {
        // The root outlives scene switches, so the static path set under it does too.
        if (!splineRoot)
        {
            splineRoot = new GameObject("splineRoot");
            DontDestroyOnLoad(splineRoot);
        }
        return splineRoot!.transform;
    }

    void DropOwnPaths()
    {
        own?.Destroy();
        own = null;
    }

    public bool IsFinish() => status == WaterStatus.Finish;

    /// <summary>
    /// Enabling cancels a running collection, so StartCollect has to come after the object is
    /// enabled.
    /// </summary>
    protected override void OnEnable() => status = WaterStatus.NoActive;

    protected override void OnDestroy() => DropOwnPaths();

    protected override void LateUpdate() => OnLateUpdate();

    /// <summary>The phase step; the scripts may call it themselves.</summary>
    public void OnLateUpdate()
    {
        // Each call adds a whole frame's time, so a manual call on top of LateUpdate makes the
        // phase run faster.
        float dt = Time.deltaTime;
        curTime += dt;
        switch (status)
        {
            case WaterStatus.Bomb: Bomb(); break;
            case WaterStatus.Collect: Collect(dt); break;
        }
    }

    void Bomb()
    {
        // The effect gone before the drops take off ends the collection as it does in flight.
        if (!goWaterEff || paths is null)
        {
            status = WaterStatus.Finish;
            return;
        }
        var (live1, live2) = Read();
        Ground(paths.m_Particles1, live1);
        Ground(paths.m_Particles2, live2);
        // Written back before the curves are built; BuildPaths then reads the grounded positions
        // from the same buffer.
        Write(live1, live2);
        if (curTime > bombTime)
        {
            BuildPaths();
            curTime = 0;
            status = WaterStatus.Collect;
        }
    }

    void Ground(ParticleSystem.Particle[] particles, int count)
    {
        // The first drop keeps its place.
        for (int i = 1; i < count; i++)
        {
            var p = particles[i].position;
            if (p.y < rootPosY) particles[i].position = new Vector3(p.x, rootPosY, p.z);
        }
    }

    void Collect(float dt)
    {
        if (!goWaterEff || paths is null)
        {
            status = WaterStatus.Finish;
            return;
        }
        var (live1, live2) = Read();
        // Passes 1 once curTime exceeds flyTime; Lerp clamps it, so from then on x and z sit
        // exactly on the curve.
        float t = curTime / flyTime;
        bool allArrived = true;
        for (int i = 0; i < pN; i++)
        {
            // Progress must run past 1 to 1.1 before a path counts as arrived. Paths without a
            // live drop count as well, so the phase lasts until the slowest of all pN is through.
            if (paths.progress[i] < 1.1)
            {
                curPoint = paths.splineList[i].MoveAlongSpline(ref paths.progress[i], dt * paths.flySpeed[i], Refinement);
                if (i < live1) Fly(ref paths.m_Particles1[i], t);
                if (i < live2) Fly(ref paths.m_Particles2[i], t);
                allArrived = false;
            }
            else
            {
                // Zero lifetime makes the particle system drop the particle once Write hands it
                // back.
                paths.m_Particles1[i].remainingLifetime = 0;
                paths.m_Particles2[i].remainingLifetime = 0;
            }
        }
        Write(live1, live2);
        if (allArrived) status = WaterStatus.Finish;
    }

    void Fly(ref ParticleSystem.Particle particle, float t)
    {
        var p = particle.position;
        // Height follows the curve at once, while x and z close a share of the remaining gap each
        // frame: at 0.4 s of a 0.8 s flight, half of it. This blends the drop from its resting
        // place onto the path.
        particle.position = new Vector3(Mathf.Lerp(p.x, curPoint.x, t), curPoint.y, Mathf.Lerp(p.z, curPoint.z, t));
    }

    (int live1, int live2) Read() =>
        (m_System1 ? m_System1!.GetParticles(paths!.m_Particles1, pN) : 0,
         m_System2 ? m_System2!.GetParticles(paths!.m_Particles2, pN) : 0);

    void Write(int live1, int live2)
    {
        if (m_System1) m_System1!.SetParticles(paths!.m_Particles1, live1);
        if (m_System2) m_System2!.SetParticles(paths!.m_Particles2, live2);
    }

    void BuildPaths()
    {
        var from = goWaterEff!.transform;
        float D = Vector3.Distance(from.position, boxWaterPos);
        var up = from.up;
        for (int i = 0; i < pN; i++)
        {
            var p = paths!.m_Particles2[i].position;
            var dir = (boxWaterPos - p).normalized;
            float d = Vector3.Distance(p, boxWaterPos);
            var spline = paths.splineList[i];
            spline[0].position = p;
            // For a drop 10 units from the box, this point lies 6 units along the way and 2 up,
            // which makes the arc. The last two points sit 0.2 before the bottle and 0.2 beyond
            // the box.
            spline[1].position = p + dir * d * 0.6f + up * 2;
            spline[2].position = boxBolltePos - dir * 0.2f;
            spline[3].position = boxWaterPos + dir * 0.2f;
            spline.AutoConstructSpline();
            paths.progress[i] = 0;
            // Read only after the points are set and the spline constructed, since the speed
            // depends on the final curve.
            float L = spline.length;
            // Equals L * L / (2 * D * flyTime), so longer curves get faster drops: D = 10, L = 12
            // and flyTime = 0.8 give 12.5 * 1.44 * 0.5 = 9.
            paths.flySpeed[i] = D / flyTime * (L / D) * (L / D) * 0.5f;
        }
    }

    /// <summary>A set of drop paths with their positions, speeds and particle buffers.</summary>
    sealed class WaterPaths
    {
        public readonly List<GameObject> splineGoList = new();
        public readonly BezierSpline[] splineList;
        public readonly float[] progress;
        public readonly float[] flySpeed;
        public readonly ParticleSystem.Particle[] m_Particles1;
        public readonly ParticleSystem.Particle[] m_Particles2;

        /// <summary>
        /// Index i means the same path in every array, and the sizes stay fixed; another count
        /// needs a new set.
        /// </summary>
        public WaterPaths(int count, Transform root)
        {
            splineList = new BezierSpline[count];
            for (int i = 0; i < count; i++)
            {
                var go = new GameObject("Spline" + Time.time);
                go.transform.SetParent(root, false);
                splineList[i] = go.AddComponent<BezierSpline>();
                splineList[i].Initialize(PathPoints);
                splineGoList.Add(go);
            }
            progress = new float[count];
            flySpeed = new float[count];
            m_Particles1 = new ParticleSystem.Particle[count];
            m_Particles2 = new ParticleSystem.Particle[count];
        }

        public int Count => splineList.Length;

        /// <summary>
        /// One destroyed spline object makes the whole set unusable, and Init then builds a new
        /// one.
        /// </summary>
        public bool Alive => splineGoList.TrueForAll(go => go);

        public void Destroy()
        {
            foreach (var go in splineGoList) Engine.Object.Destroy(go);
        }
    }
}
