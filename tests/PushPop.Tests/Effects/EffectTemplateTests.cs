/*
 * Checks what the effect templates show once they are spawned: where particles start, that they
 * die in time, and which colour and texture a pop uses. Most tests spawn through the controller or
 * tap a bubble, step some frames and read the particle systems below the spawned object. The last
 * one covers PoppedBubble, which finds a hidden bubble and its colour from a contact point.
 */
using System.Numerics;
using Engine;

namespace PushPop.Tests.Effects;

public sealed class EffectTemplateTests : EffectsFixture
{
    /// <summary>
    /// The colour the first coinless bubble of the level is expected to pass on to its droplets.
    /// </summary>
    static readonly Color Pink = new(1f, 0.6f, 0.8f);

    public EffectTemplateTests() => StartWithEffects(Level(Grid(4, 4)));

    /// <summary>
    /// Passing true includes systems on inactive children, so none escapes the checks.
    /// </summary>
    static IEnumerable<ParticleSystem> Systems(GameObject go) => go.GetComponentsInChildren<ParticleSystem>(true);

    static void AssertParticlesNear(GameObject effect, Vector3 at, float within)
    {
        var systems = Systems(effect).ToArray();
        // Without at least one live particle the loops below would pass without checking anything.
        Assert.Contains(systems, s => s.particleCount > 0);
        foreach (var s in systems)
            foreach (var p in s.particles.ToArray())
                Assert.True(Vector3.Distance(p.position, at) < within, $"{s.texture?.name} particle at {p.position}, effect at {at}");
    }

    [Fact]
    public void A_pooled_burst_starts_where_the_effect_was_put_not_where_it_was_before()
    {
        var info = controller.popEffect;
        var a = new Vector3(-4, -2, 0.5f);
        var first = controller.SpawnEffect(a, info)!;
        Frames(1);
        AssertParticlesNear(first, a, 1.5f);

        Seconds(info.duration + 0.05f);
        // The two places lie about 11.4 apart, far more than the 1.5 allowed, so a particle still
        // starting from the old place fails the check.
        var b = new Vector3(5, -9, 0.5f);
        var again = controller.SpawnEffect(b, info)!;
        Assert.Same(first, again);
        Frames(1);
        AssertParticlesNear(again, b, 1.5f);
    }

    /// <summary>
    /// Names stand in for the effects because xUnit reads this data before the constructor has
    /// started a match. Info looks the effect up while the test runs.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "pop", "coin", "paint", "bomb" };

    static EffectPrefabInfo Info(string kind) => kind switch
    {
        "pop" => controller.popEffect,
        "coin" => controller.bonusPopEffect,
        "paint" => controller.paintEffect,
        _ => controller.bombEffect,
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_particle_of_an_effect_is_gone_before_the_effect_goes_back_to_the_pool(string kind)
    {
        var info = Info(kind);
        var go = controller.SpawnEffect(new Vector3(0, -6, 0.5f), info)!;
        // The paint effect gets its colour through PlayEffect. Kinds without that component must
        // emit on their own.
        if (go.GetComponent<PaintEffect>() is { } paint) paint.PlayEffect(Color.green, 2f);
        Frames(1);
        Assert.True(Systems(go).Sum(s => s.particleCount) > 0);

        // Together with the frame above this stops one frame before the effect's time is up: the
        // copy is still active, but its last particle must already be gone.
        Seconds(info.duration - 2f / 60f);
        Assert.True(go.activeSelf);
        Assert.Equal(0, Systems(go).Sum(s => s.particleCount));
    }

    [Fact]
    public void A_pop_bursts_in_the_colour_of_the_bubble_it_popped_and_a_coin_pop_sparkles()
    {
        var plain = frame.bubbles!.First(b => b.coin == 0);
        var coin = frame.bubbles!.First(b => b.coin > 0);
        Tap(plain);
        var pop = controller.spawnedEffects.Select(e => e.go).Single(g => g.name.StartsWith(EffectTemplates.PopName, StringComparison.Ordinal));
        var droplets = pop.GetComponent<EffectPlayer>()!.tintedSystems[0];
        Assert.Equal("droplet", droplets.texture?.name);
        Assert.Equal((Pink.r, Pink.g, Pink.b), (droplets.startColor.r, droplets.startColor.g, droplets.startColor.b));
        // Particles may be lighter than the start colour but not darker, so its green and blue
        // values serve as lower limits.
        Assert.All(droplets.particles.ToArray(), p => Assert.True(p.color.r > 0.95f && p.color.g >= 0.6f && p.color.b >= 0.8f - 1e-4f));

        Tap(coin);
        var sparkle = controller.spawnedEffects.Select(e => e.go).Single(g => g.name.StartsWith(EffectTemplates.CoinPopName, StringComparison.Ordinal));
        Assert.Equal(coin.contactPoint, sparkle.transform.position);
        Assert.Contains(Systems(sparkle), s => s.texture?.name == "star" && s.particleCount > 0);
    }

    [Fact]
    public void A_bubble_that_shows_its_own_colour_is_found_under_its_contact_point_once_hidden()
    {
        var b = frame.bubbles![5];
        // While the bubble is still showing, its contact point must find nothing.
        Assert.Null(PoppedBubble.Find(b.contactPoint));
        b.gameObject.SetActive(false);
        Assert.Same(b, PoppedBubble.Find(b.contactPoint));
        Assert.Null(PoppedBubble.Find(b.contactPoint + new Vector3(0.9f, 0, 0)));
        // The colour is set after hiding, so the lookup has to read the bubble's current colour
        // and not one remembered from the moment it was hidden.
        b.SetBubble(Color.yellow);
        Assert.True(PoppedBubble.TryGetColor(b.contactPoint, out var c));
        Assert.Equal(Color.yellow, c);
    }
}
