/*
 * Tests the spawner's rhythm and choice by stepping a seeded world and logging each placement. Run
 * builds the world, Frames advances it and records which member came into play in which frame, and
 * Groups cuts that record at the pauses, so that the tests can check sizes, heights and gaps.
 * Placed members do not go home by themselves here, so the pools shrink and must outlast the run.
 * Each Run resets the shared statics, so two can be used one after the other but not in turns.
 */
using System.Numerics;
using DeepDive.Platform.Core;
using DeepDive.World;

namespace DeepDive.Tests.World;

public class SpawnerTests
{
    const float Dt = 1f / 60f;

    sealed class Run
    {
        public readonly WorldRig rig;
        public readonly Spawner spawner;
        public readonly Collectable[] garbage;
        public readonly Obstacle[] obstacles;
        /// <summary>Every placement: frame, member, its final height.</summary>
        public readonly List<(int frame, Interactable m, float y)> placed = new();

        public Run(int seed, float delay = 1f, float bandHeight = 8f, int garbageCount = 200, int obstacleCount = 200)
        {
            // No camera and a swimmer far away: whatever is placed stays in play.
            rig = new WorldRig(new Vector3(-1000f, -10f, 0f), withCamera: false, seed: seed);
            rig.swimmer.canInteract = false;
            garbage = WorldRig.Pool<Collectable>("Garbage", garbageCount).members;
            obstacles = WorldRig.Pool<Obstacle>("Rocks", obstacleCount).members;
            var go = new GameObject("Spawner");
            go.transform.position = new Vector3(40f, -12f, 0f);
            go.transform.localScale = new Vector3(1f, bandHeight, 1f);
            spawner = go.AddComponent<Spawner>();
            spawner.delay = delay;
            spawner.garbagePools = new[] { new Spawner.Pool { poolObjects = garbage } };
            spawner.obstaclePools = new[] { new Spawner.Pool { poolObjects = obstacles } };
            // Gives the spawner a frame to start up before a test calls StartSpawn.
            rig.host.Step();
        }

        /// <summary>
        /// Each member in play runs one routine of its own, so what is left over belongs to the
        /// spawner.
        /// </summary>
        public int spawnerRoutines => rig.host.scene.runningRoutines - Interactable.currentInteractables.Count;

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // New members join at the end of the list, so the entries from the old count
                // onwards are this frame's placements.
                int before = Interactable.currentInteractables.Count;
                rig.host.Step();
                var list = Interactable.currentInteractables;
                Assert.True(list.Count - before <= spawnerRoutines, "one placement per routine per frame");
                for (int k = before; k < list.Count; k++) placed.Add((Time.frameCount, list[k], list[k].transform.position.Y));
            }
        }

        /// <summary>Placements split where the frames stop being consecutive-ish (a pause is at least 0.4 delay).</summary>
        public List<List<(int frame, Interactable m, float y)>> Groups(int gapFrames)
        {
            var groups = new List<List<(int, Interactable, float)>>();
            for (int i = 0; i < placed.Count; i++)
            {
                // Members of a group come about a frame apart, while the shortest pause at a delay
                // of 1 is 24 frames, so a limit of 20 parts the groups.
                if (i == 0 || placed[i].frame - placed[i - 1].frame >= gapFrames) groups.Add(new());
                groups[^1].Add(placed[i]);
            }
            return groups;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Groups_hold_one_to_four_and_the_first_ten_are_garbage(int seed)
    {
        var run = new Run(seed);
        run.spawner.StartSpawn();
        run.Frames(60 * 40);

        var groups = run.Groups(gapFrames: 20);
        var sizes = new HashSet<int>();
        foreach (var g in groups) sizes.Add(g.Count);
        Assert.Equal(new HashSet<int> { 1, 2, 3, 4 }, sizes);

        for (int i = 0; i < run.placed.Count; i++)
        {
            var m = run.placed[i].m;
            if (i < 10) Assert.IsType<Collectable>(m);
            Assert.Equal(40f, m.transform.position.X);
            // Half the band of 8 plus a spacing shift of up to 1.5 gives -17.5 to -6.5.
            Assert.InRange(run.placed[i].y, -12f - 4f - 1.5f, -12f + 4f + 1.5f);
        }
        Assert.Contains(run.placed, p => p.m is Obstacle);
    }

    [Fact]
    public void The_first_of_a_group_keeps_its_height_and_the_rest_are_spaced_towards_the_centre()
    {
        // A band of height 0 puts every object on the centre line, so the spacing rule always fires after the first.
        var run = new Run(seed: 11, bandHeight: 0f);
        run.spawner.StartSpawn();
        run.Frames(60 * 20);

        foreach (var g in run.Groups(gapFrames: 20))
        {
            Assert.Equal(-12f, g[0].y);
            // On the centre line the shift goes up by 0.1 to 1.5, so the heights lie from -11.9 to
            // -10.5.
            for (int i = 1; i < g.Count; i++) Assert.InRange(g[i].y, -12f + 0.1f, -12f + 1.5f);
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    public void The_pause_between_groups_lies_between_0_4_and_1_35_delays(float d)
    {
        var run = new Run(seed: 5, delay: d);
        run.spawner.StartSpawn();
        run.Frames((int)(60 * 30 * d));

        var groups = run.Groups(gapFrames: (int)(0.4f * d * 60f) - 1);
        Assert.True(groups.Count > 10);
        for (int i = 1; i < groups.Count; i++)
        {
            // The next group's first pick costs one frame of its own.
            float gap = (groups[i][0].frame - groups[i - 1][^1].frame - 1) * Dt;
            // At a delay of 1 this is 24 to 81 frames; one frame either way allows for waits that
            // end on whole frames.
            Assert.InRange(gap, 0.4f * d - Dt, 1.35f * d + Dt);
        }
    }

    [Fact]
    public void Stopping_mid_group_finishes_the_group_and_starts_no_other()
    {
        var full = new Run(seed: 3);
        full.spawner.StartSpawn();
        full.Frames(60 * 5);
        int firstGroup = full.Groups(gapFrames: 20)[0].Count;
        // With a first group of one, the stop below would come after the group and prove nothing.
        Assert.True(firstGroup >= 2, "the seed must give a first group of two or more");

        // The same seed draws the same first group. The full run must be finished by now, since
        // this resets its world.
        var run = new Run(seed: 3);
        run.spawner.StartSpawn();
        run.Frames(1);
        Assert.Single(run.placed);
        run.spawner.StopSpawn();
        run.Frames(60 * 5);

        Assert.Equal(firstGroup, run.placed.Count);
        Assert.Equal(0, run.spawnerRoutines);
    }

    [Fact]
    public void Restarting_during_the_pause_leaves_two_routines_spawning()
    {
        var run = new Run(seed: 3);
        run.spawner.StartSpawn();
        run.Frames(10); // the first group is out; the routine is in its pause
        Assert.Equal(1, run.spawnerRoutines);

        run.spawner.StopSpawn();
        // The old routine is still waiting when spawning is turned on again, so it carries on
        // beside the new one.
        run.spawner.StartSpawn();
        run.Frames(60 * 3);
        Assert.Equal(2, run.spawnerRoutines);
    }

    [Fact]
    public void A_pick_of_a_member_in_use_costs_a_frame_and_picks_again_until_one_is_free()
    {
        // The first ten placements are garbage, so this one member is the only candidate even
        // though an obstacle is free.
        var run = new Run(seed: 1, garbageCount: 1, obstacleCount: 1);
        var only = run.garbage[0];
        // Placed outside Frames, so it does not enter the record.
        run.spawner.SpawnObj(only.gameObject);
        Assert.Contains(only, Interactable.currentInteractables);

        run.spawner.StartSpawn();
        run.Frames(30);
        Assert.Empty(run.placed);

        only.GoBackToPool(); // home 1.05 s later
        // 70 frames are about 1.17 s, just past the 63 frames of the way home.
        run.Frames(70);
        Assert.Single(run.placed);
        Assert.Same(only, run.placed[0].m);
        Assert.False(run.obstacles[0].gameObject.activeSelf);
    }
}
