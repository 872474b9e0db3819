using System.Collections;
using DeepDive.Platform.Core;

namespace DeepDive.World;

/// <summary>Feeds the run with pooled world objects: groups of garbage, and obstacles once the run has warmed up.</summary>
public sealed class Spawner : Behaviour
{
    /// <summary>A pool's members: inactive interactables under one container object.</summary>
    public sealed class Pool
    {
        public Interactable[] poolObjects = Array.Empty<Interactable>();
    }

    /// <summary>The scene's spawner, set when it starts.</summary>
    public static Spawner? spawner;

    public Pool[] garbagePools = Array.Empty<Pool>();
    public Pool[] obstaclePools = Array.Empty<Pool>();
    /// <summary>Base pause between two groups, in seconds.</summary>
    public float delay = 1.5f;
    public bool isSpawning;

    protected override void Start()
    {
        spawner = this;
    }

    public void StartSpawn() => StartRoutine(Spawning());

    /// <summary>A run's start: no routine of the last run goes on, every member is home, and each starts its first life.</summary>
    public void ResetForRun()
    {
        StopAllRoutines();
        isSpawning = false;
        ResetPools(garbagePools);
        ResetPools(obstaclePools);
    }

    static void ResetPools(Pool[] pools)
    {
        for (int i = 0; i < pools.Length; i++)
        {
            var members = pools[i].poolObjects;
            for (int j = 0; j < members.Length; j++) members[j].ResetForRun();
        }
    }

    /// <summary>The running routine notices at the start of its next group.</summary>
    public void StopSpawn() => isSpawning = false;

    public void SpawnObj(GameObject objToSpawn)
    {
        float h = transform.lossyScale.Y;
        var p = transform.position;
        objToSpawn.transform.position = new System.Numerics.Vector3(p.X, p.Y + Rng.run.Range(-h / 2f, h / 2f), p.Z);
        objToSpawn.SetActive(true);
    }

    IEnumerator Spawning()
    {
        bool needsToSpawnObstacle = false;
        int total = 0;
        isSpawning = true;
        while (true)
        {
            if (!isSpawning) yield break;
            float lastY = 999f;
            int b = Rng.run.Range(1, 5), a = Rng.run.Range(0, 2);
            int howMuch = b - a;
            if (howMuch == 0) howMuch = 1;
            do
            {
                Interactable instance;
                do
                {
                    var pools = needsToSpawnObstacle ? obstaclePools : garbagePools;
                    var pool = pools[Rng.run.Range(0, pools.Length)];
                    instance = pool.poolObjects[Rng.run.Range(0, pool.poolObjects.Length)];
                    yield return null;
                } while (Interactable.currentInteractables.ContainsReference(instance));

                SpawnObj(instance.gameObject);

                var pos = instance.transform.position;
                if (MathF.Abs(pos.Y - lastY) < 2.5f)
                {
                    float r = Rng.run.Range(0.1f, 1.5f);
                    pos.Y += pos.Y > transform.position.Y ? -r : r;
                    instance.transform.position = pos;
                }

                lastY = pos.Y;
                total++;
                howMuch--;
                needsToSpawnObstacle = total >= 10 && Rng.run.Range(0, 4) == 0;
            } while (howMuch != 0);

            // A frame-by-frame wait on the time waited, not on the clock: the same scaled-time pause without a wait
            // object per group, and without the clock's size (how long the game had run) in the sum.
            double pause = Rng.run.Range(delay / 2.5f, delay * 1.35f), waited = 0;
            do { yield return null; waited += Time.deltaTime; } while (waited < pause - 1e-6);
        }
    }

    internal static void ResetStatics() => spawner = null;
}
