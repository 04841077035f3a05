using System.Numerics;
using Redline.Engine;
using Redline.Game.Traffic;

namespace VELT;

/// <summary>
/// The scene's shared pool of traffic vehicles. At creation it builds a fixed number of inactive copies of every
/// template in "Traffic/" (keys "Car1", "Car2", …) and "TrafficSlow/" ("CarSlow1", …), each key with its own
/// first-in, first-out queue. A copy is always either idle (inactive, queued once) or handed out (active, in its
/// key's active list); the pool never grows and never destroys a copy.
/// </summary>
public sealed class ObjectPooler : Behaviour
{
    [ThreadStatic] private static ObjectPooler? _instance;
    private GameEngine? owner;

    /// <summary>Copies of each template at "Medium" traffic; the "Traffic" setting scales it (see <see cref="TrafficDensity"/>).</summary>
    public int amountCar;

    public Template[] TrafficCars = [];
    public Template[] TrafficSlow = [];

    /// <summary>Idle copies per key, oldest return first.</summary>
    public readonly Dictionary<string, Queue<SceneObject>> poolDictionary = new();

    /// <summary>Handed-out copies per key, in hand-out order.</summary>
    public readonly Dictionary<string, List<SceneObject>> activeObjects = new();

    /// <summary>The pooled-object components of handed-out copies that had one when they were handed out.</summary>
    public readonly List<IPooledObject> onResetPools = new();

    /// <summary>The live pool; a new, empty one (no copies) when the scene has none.</summary>
    public static ObjectPooler Instance
    {
        get
        {
            if (_instance == null || _instance.owner != GameEngine.Current) new SceneObject("ObjectPooler").AddComponent<ObjectPooler>();
            return _instance!;
        }
    }

    /// <summary>Copies made of each template, after the traffic density setting.</summary>
    public int CopiesPerTemplate { get; private set; }

    protected override void Awake()
    {
        TrafficCars = Resources.LoadAll<Template>(TrafficFolders.Cars);
        TrafficSlow = Resources.LoadAll<Template>(TrafficFolders.Slow);
        owner = GameEngine.Current;
        _instance = this;
        CreatePools();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private void CreatePools()
    {
        poolDictionary.Clear();
        activeObjects.Clear();
        CopiesPerTemplate = TrafficDensity.Copies(amountCar, TrafficDensity.Setting());
        AddPools(TrafficCars, TrafficFolders.CarKey);
        AddPools(TrafficSlow, TrafficFolders.SlowKey);
        // One cursor and driver for every copy: with those, handing copies out during the ride allocates nothing.
        int copies = CopiesPerTemplate * (TrafficCars.Length + TrafficSlow.Length);
        pathCursors.Reserve(copies);
        drivers.Reserve(copies);
        onResetPools.EnsureCapacity(copies);
    }

    /// <summary>
    /// By the first frame the scene's own objects are in the engine's lists: from then on they have room for every
    /// copy out at once, with its parts, so that handing copies out allocates nothing there either.
    /// </summary>
    protected override void Start()
    {
        var dormant = new List<Component>();
        foreach (var queue in poolDictionary.Values)
            foreach (var copy in queue) copy.GetComponentsInChildren(dormant, includeInactive: true);
        dormant.AddRange(pathCursors.Spare);
        dormant.AddRange(drivers.Spare);
        owner!.MakeRoomFor(dormant);
    }

    private void AddPools(Template[] templates, string prefix)
    {
        var keys = TrafficFolders.Keys(prefix, templates.Length);
        for (int i = 0; i < templates.Length; i++)
        {
            activeObjects[keys[i]] = new List<SceneObject>(CopiesPerTemplate);
            var queue = new Queue<SceneObject>(CopiesPerTemplate);
            for (int k = 0; k < CopiesPerTemplate; k++)
            {
                var copy = templates[i].Instantiate(Vector3.Zero, Quaternion.Identity, Transform);
                copy.SetActive(false);
                // A copy handed out again in the frame it came back carries two cursor-and-driver pairs until the frame ends.
                copy.MakeRoomForComponents(4);
                queue.Enqueue(copy);
            }
            poolDictionary[keys[i]] = queue;
        }
    }

    /// <summary>Hands out the idle copy under <paramref name="tag"/> that was returned longest ago, placed and then activated; null when there is none.</summary>
    public SceneObject? GetFromPool(string tag, Vector3 position, Quaternion rotation)
    {
        if (!poolDictionary.TryGetValue(tag, out var queue) || queue.Count == 0) return null;
        var o = queue.Dequeue();
        // Placed before it wakes, so that its rigid body starts out where it is put, not where it was parked.
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        o.SetActive(true);
        var pooled = o.GetComponent<IPooledObject>();
        if (pooled != null)
        {
            pooled.OnRequestedFromPool();
            onResetPools.Add(pooled);
        }
        activeObjects[tag].Add(o);
        return o;
    }

    /// <summary>
    /// Takes a handed-out copy back: strips its per-spawn path cursor and driver, parks it at the origin, queues it
    /// and deactivates it. A copy that is not handed out under <paramref name="tag"/> is left alone, so a second
    /// return can never queue it twice.
    /// </summary>
    public void ReturnToPool(string tag, SceneObject o)
    {
        if (!poolDictionary.TryGetValue(tag, out var queue)) return;
        if (!activeObjects[tag].Remove(o)) return;
        StripPerSpawnComponents(o);
        o.Transform.Position = Vector3.Zero;
        queue.Enqueue(o);
        o.SetActive(false);
        var pooled = o.GetComponent<IPooledObject>();
        if (pooled != null) onResetPools.Remove(pooled);
    }

    private readonly List<Component> perSpawn = new();
    private readonly ComponentRecycler<MovePath> pathCursors = new();
    private readonly ComponentRecycler<CarAIController> drivers = new();

    /// <summary>Gives a handed-out copy a new path cursor: one stripped from an earlier hand-out and reset, once there are any.</summary>
    public MovePath AddPathCursor(SceneObject vehicle) => pathCursors.AddTo(vehicle);

    /// <summary>Gives a handed-out copy a new driver, as <see cref="AddPathCursor"/>.</summary>
    public CarAIController AddDriver(SceneObject vehicle) => drivers.AddTo(vehicle);

    /// <summary>
    /// Destroys the path cursor and driver the spawner attached, keeping them to be handed out again. Every one is
    /// taken, not just the first: a copy handed out again in the frame it came back still carries the previous pair
    /// until the frame ends.
    /// </summary>
    private void StripPerSpawnComponents(SceneObject o)
    {
        perSpawn.Clear();
        o.GetComponents(perSpawn);
        foreach (var c in perSpawn)
        {
            if (c is MovePath path) pathCursors.Retire(path);
            else if (c is CarAIController driver) drivers.Retire(driver);
        }
    }

    /// <summary>Sends every copy handed out under <paramref name="tag"/> back through its own pooled-object component.</summary>
    public void ResetPool(string tag)
    {
        if (!activeObjects.TryGetValue(tag, out var active)) return;
        var copy = active.ToArray();
        foreach (var o in copy) o.GetComponent<IPooledObject>()?.DiscardToPool();
    }

    /// <summary>Every registered pooled-object component sends its copy back.</summary>
    public void ResetAllPools()
    {
        if (onResetPools.Count == 0) return;
        foreach (var pooled in onResetPools.ToArray()) pooled.DiscardToPool();
    }

    /// <summary>Copies handed out under every key.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var list in activeObjects.Values) n += list.Count;
            return n;
        }
    }

    /// <summary>Idle copies under every key.</summary>
    public int IdleCount
    {
        get
        {
            int n = 0;
            foreach (var queue in poolDictionary.Values) n += queue.Count;
            return n;
        }
    }
}
