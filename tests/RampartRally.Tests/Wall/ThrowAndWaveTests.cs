/*
 * Tests two scene components: ThrowSimulation, which moves an object along an arc, and
 * WaveEmitter, which spawns enemy waves in turn. The throw tests use a bare Scene and compare the
 * arc with values worked out from gravity and apex height. The wave tests need a WallKit, because
 * the emitter waits while its game is paused, and they register small templates whose children
 * stand for the enemies.
 */
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally.Tests.Wall;

public class ThrowAndWaveTests
{
    [Fact]
    public void A_throw_between_equal_heights_with_apex_4_9_lasts_four_seconds_of_frames()
    {
        var scene = new Scene(1);
        var thrower = scene.CreateObject("Thrower").AddComponent<ThrowSimulation>();
        var rock = scene.CreateObject("Rock").transform;
        // Rise speed is sqrt(2 * 9.8 * 4.9) = 9.8, flight time 2 * 9.8 / 9.8 = 2, and sideways
        // speed 3 / 2 = 1.5. Throw time runs at half the scene's time, so those 2 units take 4
        // seconds, or 160 frames.
        thrower.Shoot(rock, new Vector3(0f, 0f, 0f), new Vector3(3f, 0f, 1f), 9.8f, 4.9f, null);
        Assert.Equal(9.8f, thrower.ty, 3);
        Assert.Equal(2f, thrower.dat, 3);
        Assert.Equal(1.5f, thrower.tx, 3);
        Assert.Equal(Vector2.Zero, rock.position);

        scene.StepFrames(80); // two seconds: one unit of throw time, the apex
        Assert.Equal(1f, thrower.elapsed_time, 3);
        Assert.Equal(4.9f, rock.position.Y, 2);
        Assert.Equal(1.5f, rock.position.X, 2);
        Assert.Equal(0.5f, rock.localZ, 2);
        Assert.True(thrower.isFlying);

        // This reaches frame 158, just short of the end; the next four frames pass it.
        scene.StepFrames(78);
        Assert.True(thrower.isFlying);
        scene.StepFrames(4); // the flight ends at four seconds (float steps may need one frame more)
        Assert.False(thrower.isFlying);
        // it lands where the last step put it, within one step of the end point
        Assert.Equal(3f, rock.position.X, 1);
        // One frame is 0.0125 of throw time, and at a fall speed of 9.8 that is about 0.12 units,
        // the most it can overshoot.
        Assert.InRange(rock.position.Y, -0.13f, 0.01f);
        var rest = rock.position;
        scene.StepFrames(10);
        Assert.Equal(rest, rock.position);
    }

    [Fact]
    public void A_throw_from_below_its_apex_rises_to_it_and_comes_down_to_the_end_height()
    {
        var scene = new Scene(1);
        var thrower = scene.CreateObject("Thrower").AddComponent<ThrowSimulation>();
        var rock = scene.CreateObject("Rock").transform;
        // The apex of 3 is a height in the scene, not a rise above the start: the rock climbs 2
        // from y = 1, then drops 4 to y = -1.
        thrower.Shoot(rock, new Vector3(0f, 1f, 0f), new Vector3(-2f, -1f, 0f), 10f, 3f, null);
        var top = float.MinValue;
        while (thrower.isFlying)
        {
            scene.Step();
            top = MathF.Max(top, rock.position.Y);
        }
        Assert.InRange(top, 2.95f, 3.0001f);
        // It lands at a speed of sqrt(2 * 10 * 4), about 8.9, so one step can carry it roughly
        // 0.11 past -1.
        Assert.InRange(rock.position.Y, -1.2f, -1f); // not snapped: at most one step past the end height
        Assert.Equal(-2f, rock.position.X, 1);
    }

    private static WallKit WithWaves(int count)
    {
        var w = new WallKit();
        for (var i = 0; i < count; i++)
        {
            // The template function runs later, when a wave is spawned; without this copy each one
            // would see the loop's final i and give its wave the wrong name.
            var n = i;
            w.scene.Resources.RegisterTemplate("Test/Wave" + n, s =>
            {
                var go = s.CreateObject("Wave" + n);
                s.CreateObject("Enemy", go.transform);
                s.CreateObject("Enemy", go.transform);
                return go;
            });
        }
        return w;
    }

    [Fact]
    public void The_wave_spawner_sends_the_next_wave_once_every_enemy_of_the_last_is_gone_and_wraps()
    {
        var w = WithWaves(2);
        var emitterObj = w.scene.CreateObject("Emitter");
        emitterObj.transform.position = new Vector2(1f, 2f);
        var emitter = emitterObj.AddComponent<WaveEmitter>();
        emitter.m_waves = ["Test/Wave0", "Test/Wave1"];
        w.scene.StepFrames(2);
        var first = emitter.currentWaveObj!;
        Assert.Equal("Wave0", first.name);
        Assert.Equal(new Vector2(1f, 2f), first.transform.position);
        Assert.Same(emitterObj.transform, first.transform.parent);

        w.scene.DestroyImmediate(first.transform.GetChild(0).gameObject);
        w.scene.StepFrames(3);
        Assert.Same(first, emitter.currentWaveObj); // one enemy is still there

        // Index 0 again, because the remaining enemy moved up when the first was removed.
        w.scene.DestroyImmediate(first.transform.GetChild(0).gameObject);
        w.scene.StepFrames(3);
        Assert.True(first.isDestroyed);
        Assert.Equal("Wave1", emitter.currentWaveObj!.name);
        Assert.Equal(1, emitter.m_currentWave);

        var second = emitter.currentWaveObj;
        // Counts down because each removal shortens the child list, which would make a rising
        // index skip enemies.
        for (var i = second.transform.childCount - 1; i >= 0; i--) w.scene.DestroyImmediate(second.transform.GetChild(i).gameObject);
        w.scene.StepFrames(3);
        Assert.Equal("Wave0", emitter.currentWaveObj!.name);
        // With two waves the index goes 0, 1 and back to 0.
        Assert.Equal(0, emitter.m_currentWave);
    }

    [Fact]
    public void The_wave_spawner_waits_while_the_game_is_not_being_played_and_does_nothing_without_waves()
    {
        var w = WithWaves(1);
        w.gm.isPaused = true;
        var emitter = w.scene.CreateObject("Emitter").AddComponent<WaveEmitter>();
        emitter.m_waves = ["Test/Wave0"];
        w.scene.StepFrames(5);
        Assert.Null(emitter.currentWaveObj);
        w.gm.isPaused = false;
        w.scene.StepFrames(2);
        Assert.NotNull(emitter.currentWaveObj);

        // The game is running by now, so the lack of waves is the only thing keeping this emitter
        // idle.
        var idle = w.scene.CreateObject("Idle").AddComponent<WaveEmitter>();
        w.scene.StepFrames(5);
        Assert.Null(idle.currentWaveObj);
        Assert.Equal(0, idle.transform.childCount);
    }
}
