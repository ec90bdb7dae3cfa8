/*
 * Checks that a new particle system starts empty and keeps its particles when it grows, even after
 * a busy system was destroyed.
 */
using System.Numerics;
using Engine;
using TestKit;

namespace Engine.Tests.Rendering;

public sealed class ParticleSystemTests : EngineTest
{
    static ParticleSystem System(Vector3 at)
    {
        var go = new GameObject("sparks");
        // Kept inactive until it is set up, so that the settings are in place when the system
        // wakes. The ten-second lifetime keeps particles from expiring during the test.
        go.SetActive(false);
        go.transform.position = at;
        var s = go.AddComponent<ParticleSystem>();
        s.playOnAwake = false;
        s.shapeRadius = 0.1f;
        s.startLifetime = new Vector2(10f, 10f);
        go.SetActive(true);
        return s;
    }

    [Fact]
    public void A_system_made_after_a_busy_one_is_destroyed_holds_only_its_own_particles()
    {
        // Placed 50 units away, so a particle left over from it would fail the radius check below.
        var old = System(new Vector3(50, 0, 0));
        old.Emit(40);
        EngineObject.Destroy(old.gameObject);
        Frames(1);

        var fresh = System(Vector3.Zero);
        Assert.Equal(0, fresh.particleCount);
        fresh.Emit(3);
        Assert.Equal(3, fresh.particleCount);
        Assert.All(fresh.particles.ToArray(), p => Assert.True(p.position.Length() <= 0.1f + 1e-4f, $"particle at {p.position}"));
        // Growing past the first buffer keeps what was emitted.
        fresh.Emit(200);
        Assert.Equal(203, fresh.particleCount);
        Assert.All(fresh.particles.ToArray(), p => Assert.True(p.position.Length() <= 0.1f + 1e-4f));
    }
}
